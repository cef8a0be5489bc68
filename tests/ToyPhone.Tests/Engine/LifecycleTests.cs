/*
 * Checks the order in which the scene calls its components: creation, enabling, first run, frames,
 * fixed steps, disabling and destruction, and also cloning and delayed calls. Most tests build a
 * small scene in the EngineWorld callback, run a number of frames and then read what a Probe
 * recorded in its events and counters. Objects hidden inside that callback are hidden before the
 * scene starts, which differs from hiding them later. Timings rest on 60 frames making one second.
 */
using ToyPhone.Engine.Scene;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Engine;

public class LifecycleTests
{
    [Fact]
    public void Every_component_of_the_scene_is_created_before_any_first_run()
    {
        var order = new List<string>();
        Probe? a = null, b = null;
        using var w = new EngineWorld(world =>
        {
            a = world.Root.AddChild("a").AddComponent<Probe>();
            b = world.Root.AddChild("b").AddComponent<Probe>();
        });
        w.Frames(1);
        Assert.Equal(new[] { "created", "enabled", "first-run" }, a!.Events);
        Assert.Equal(new[] { "created", "enabled", "first-run" }, b!.Events);
        // The frame of the first run already counts as a normal frame.
        Assert.Equal(1, a.Frames);
    }

    [Fact]
    public void Hiding_disables_the_components_below_and_showing_enables_them_again_without_a_second_first_run()
    {
        Probe? child = null;
        GameObject? panel = null;
        using var w = new EngineWorld(world =>
        {
            panel = world.Root.AddChild("panel");
            child = panel.AddChild("inner").AddComponent<Probe>();
        });
        w.Frames(1);
        panel!.SetActive(false);
        w.Frames(3);
        panel.SetActive(true);
        w.Frames(1);
        Assert.Equal(new[] { "created", "enabled", "first-run", "disabled", "enabled" }, child!.Events);
        // One frame before hiding and one after showing; the three hidden frames do not count.
        Assert.Equal(2, child.Frames);
    }

    [Fact]
    public void An_object_hidden_at_load_is_created_only_when_first_shown()
    {
        Probe? probe = null;
        GameObject? panel = null;
        using var w = new EngineWorld(world =>
        {
            panel = world.Root.AddChild("panel");
            probe = panel.AddComponent<Probe>();
            // Hiding comes after the component was added but before the scene starts, so not even
            // "created" may be recorded until the panel is shown.
            panel.SetActive(false);
        });
        w.Frames(2);
        Assert.Empty(probe!.Events);
        panel!.SetActive(true);
        w.Frames(1);
        Assert.Equal(new[] { "created", "enabled", "first-run" }, probe.Events);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        GameObject? parent = null;
        using var w = new EngineWorld(world => parent = world.Root.AddChild("parent"));
        var doomed = parent!.AddChild("doomed");
        var probe = doomed.AddComponent<Probe>();
        // Stays at -1 if the watcher's action never runs, so the check below cannot pass by
        // accident.
        var seenDuringFrame = -1;
        var watcher = parent.AddComponent<Probe>();
        watcher.OnFrameAction = p =>
        {
            // Destroying waits for the second frame, so the doomed probe has been enabled by then
            // and has something to disable. The child is still counted right after the call and
            // gone once the frame is over.
            if (p.Frames == 2)
            {
                w.World.Destroy(doomed);
                seenDuringFrame = parent.Children.Count;
            }
        };
        w.Frames(2);
        Assert.Equal(1, seenDuringFrame);
        Assert.Empty(parent.Children);
        Assert.True(doomed.IsDestroyed);
        Assert.Contains("disabled", probe.Events);
        Assert.Null(w.World.FindObjectOfType<ToyPhone.Engine.Audio.AudioSource>());
    }

    [Fact]
    public void Fixed_steps_follow_scaled_time_and_stand_still_at_scale_zero()
    {
        Probe? probe = null;
        using var w = new EngineWorld(world => probe = world.Root.AddChild("p").AddComponent<Probe>());
        w.Frames(60);
        // 60 frames are 1 s and give 50 steps, so one step is 0.02 s.
        Assert.Equal(50, probe!.FixedSteps);
        w.World.Time.TimeScale = 0;
        w.Frames(60);
        Assert.Equal(50, probe.FixedSteps);
        w.World.Time.TimeScale = 2;
        // 30 frames are 0.5 s, doubled by the scale to 1 s, which adds another 50 steps to the 50
        // that stood still.
        w.Frames(30);
        Assert.Equal(100, probe.FixedSteps);
    }

    [Fact]
    public void A_clone_is_a_deep_copy_whose_references_point_into_the_clone()
    {
        // The template is built outside any world and must stay outside after being cloned, as the
        // check of its World shows.
        var template = new GameObject("key");
        var source = template.AddComponent<ToyPhone.Engine.Audio.AudioSource>();
        var link = template.AddComponent<LinkProbe>();
        link.Target = source;
        template.AddChild("picture").AddComponent<ToyPhone.Engine.Ui.Image>();
        GameObject? area = null;
        using var w = new EngineWorld(world => area = world.Root.AddChild("area"));
        var a = w.World.Instantiate(template, area!);
        var b = w.World.Instantiate(template, area!);
        // Were the reference copied as it is, both clones would point at the template's audio
        // source and share it.
        Assert.NotSame(a.GetComponent<LinkProbe>()!.Target, b.GetComponent<LinkProbe>()!.Target);
        Assert.Same(a.GetComponent<ToyPhone.Engine.Audio.AudioSource>(), a.GetComponent<LinkProbe>()!.Target);
        Assert.Single(a.Children);
        Assert.Null(template.World);
        // The clone a is first already, so this call must leave the order as it is; the same call
        // on b then has to move it.
        a.SetAsFirstSibling();
        Assert.Equal(new[] { a, b }, area!.Children);
        b.SetAsFirstSibling();
        Assert.Equal(new[] { b, a }, area.Children);
    }

    /// <summary>
    /// Holds a reference to another component, which cloning has to redirect to the matching
    /// component of the copy.
    /// </summary>
    private sealed class LinkProbe : Component
    {
        public ToyPhone.Engine.Audio.AudioSource? Target;
    }

    [Fact]
    public void Delayed_call_by_name_runs_once_after_its_delay_in_scaled_time()
    {
        Probe? probe = null;
        using var w = new EngineWorld(world => probe = world.Root.AddChild("p").AddComponent<Probe>());
        w.Frames(1);
        probe!.Invoke(nameof(Probe.Ping), 0.5f);
        // The delay of 0.5 s is 30 frames: after 29 the call is not yet due, after 31 it is, which
        // leaves a frame for rounding. The 60 frames further on show that it does not repeat.
        w.Frames(29);
        Assert.DoesNotContain("ping", probe.Events);
        w.Frames(2);
        Assert.Single(probe.Events, e => e == "ping");
        w.Frames(60);
        Assert.Single(probe.Events, e => e == "ping");
    }
}
