/*
 * Guards the parts of the engine that have to cope with many objects: bulk destruction, pooling,
 * lookup by path and reading sound lengths. The scene tests build a world, run frames and compare
 * the events and frame counts that Probe components recorded. The sound tests need no world; they
 * compare OggLength with the NVorbis decoder on the shipped files and with a file that is no sound
 * at all.
 */
using NVorbis;
using ToyPhone.Engine.Assets;
using ToyPhone.Engine.Scene;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Engine;

/// <summary>What keeps the engine linear: destruction in bulk, pools, hooks kept in lists, lookups by name.</summary>
public class ScaleTests
{
    [Fact]
    public void Destroying_many_siblings_in_one_frame_disables_each_once_and_keeps_the_rest_in_order()
    {
        var probes = new List<Probe>();
        GameObject? parent = null;
        using var w = new EngineWorld(world =>
        {
            parent = world.Root.AddChild("parent");
            for (var i = 0; i < 500; i++)
            {
                probes.Add(parent.AddChild("child" + i).AddComponent<Probe>());
            }
        });
        w.Frames(1);
        // Every second child goes, so survivors lie between the gaps and a removal that shifted or
        // swapped siblings would show in the order of names: child1, child3 and on to child499.
        for (var i = 0; i < 500; i += 2)
        {
            w.World.Destroy(probes[i].GameObject);
            w.World.Destroy(probes[i].GameObject); // twice: still once
        }
        w.Frames(1);

        Assert.Equal(Enumerable.Range(0, 250).Select(i => "child" + (2 * i + 1)), parent!.Children.Select(c => c.Name));
        Assert.All(probes.Where((_, i) => i % 2 == 0), p =>
        {
            Assert.True(p.IsDestroyed);
            Assert.Single(p.Events, "disabled");
            Assert.Null(p.GameObject.Parent);
        });
        var framesBefore = probes.Select(p => p.Frames).ToList();
        w.Frames(3);
        // Survivors have odd indexes and gain one update for each of the 3 frames; destroyed
        // probes must stay at their old count.
        Assert.All(probes.Select((p, i) => (p, i)), x => Assert.Equal(framesBefore[x.i] + (x.i % 2 == 1 ? 3 : 0), x.p.Frames));
        Assert.DoesNotContain(w.World.AllComponents, c => c.IsDestroyed);
    }

    [Fact]
    public void A_pooled_copy_rests_unseen_and_comes_back_as_the_same_object()
    {
        Probe? template = null;
        GameObject? parent = null;
        using var w = new EngineWorld(world =>
        {
            parent = world.Root.AddChild("parent");
            // The template is never added to the world's root; the pool's copies enter the scene
            // through the parent given to Take.
            template = new GameObject("template").AddComponent<Probe>();
        });
        w.Frames(1);
        var pool = new ObjectPool(template!.GameObject);
        var copy = pool.Take(parent!);
        w.Frames(2);
        var probe = copy.GetComponent<Probe>()!;
        Assert.Equal(2, probe.Frames);

        pool.Return(copy);
        w.Frames(5);
        // Still 2 after five more frames: a returned copy is out of its parent and gets no
        // updates.
        Assert.Equal(2, probe.Frames);
        Assert.Empty(parent!.Children);
        Assert.Equal(1, pool.SpareCount);

        var again = pool.Take(parent);
        Assert.Same(copy, again);
        Assert.Same(again, parent.Children[^1]);
        w.Frames(1);
        Assert.Equal(3, probe.Frames);
        // The second Take adds only "enabled". Creation and first run happen once in the life of a
        // copy, so state set up there, like the frame count that went on from 2 to 3, survives a
        // return to the pool.
        Assert.Equal(new[] { "created", "enabled", "first-run", "disabled", "enabled" }, probe.Events);
    }

    /// <summary>
    /// The object's path is "screens/panel/btn", without the root. "tn" and "anel/btn" match its
    /// last characters but begin inside a name, and the "canvas" case is longer than the path
    /// itself, so all three find nothing.
    /// </summary>
    [Theory]
    [InlineData("btn", true)]
    [InlineData("panel/btn", true)]
    [InlineData("screens/panel/btn", true)]
    [InlineData("tn", false)]
    [InlineData("anel/btn", false)]
    [InlineData("canvas/screens/panel/btn", false)]
    [InlineData("other/btn", false)]
    public void Objects_are_found_by_a_suffix_of_their_path_on_name_boundaries(string suffix, bool found)
    {
        using var w = new EngineWorld(world => world.Root.AddChild("screens").AddChild("panel").AddChild("btn"));
        var into = new List<GameObject>();
        w.World.FindActiveByPathSuffix(suffix, into);
        Assert.Equal(found ? new[] { "screens/panel/btn" } : Array.Empty<string>(), into.Select(o => o.Path));
    }

    [Fact]
    public void A_clip_length_from_the_pages_is_the_decoders_to_the_tick_for_every_sound()
    {
        var root = AssetLibrary.Locate();
        var files = Directory.GetFiles(Path.Combine(root, "sounds"), "*.ogg", SearchOption.AllDirectories);
        // Without this an empty folder would let the loop pass with nothing checked.
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            using var reader = new VorbisReader(file);
            // Compared without a tolerance, so the length must come from the same sample count and
            // the same rounding as the decoder's.
            Assert.Equal(reader.TotalTime.TotalSeconds, OggLength.Read(file));
        }
    }

    [Fact]
    public void A_file_that_is_not_ogg_vorbis_has_no_length_from_the_pages()
    {
        var path = Path.Combine(TestGame.NewDataDir(), "not.ogg");
        File.WriteAllBytes(path, new byte[200]);
        Assert.Null(OggLength.Read(path));
    }
}
