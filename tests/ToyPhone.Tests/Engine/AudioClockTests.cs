/*
 * Checks how long an audio source counts as playing, measured in frames of the game's clock, with
 * no sound listened to. A clip of 1 s at normal pitch lasts about 60 frames, and the tests step
 * the world frame by frame and read IsPlaying.
 */
using ToyPhone.Engine.Audio;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Engine;

public class AudioClockTests
{
    [Theory]
    [InlineData(1.0, 1.0f, 60)]
    [InlineData(1.0, 2.0f, 30)]
    [InlineData(1.0, 0.5f, 120)]
    public void A_sound_plays_for_its_clip_length_divided_by_its_pitch(double length, float pitch, int expectedFrames)
    {
        using var w = new EngineWorld();
        var source = w.World.Root.AddChild("s").AddComponent<AudioSource>();
        source.Clip = w.World.Assets.MakeClip("clip", length);
        source.Pitch = pitch;
        source.Play();
        var frames = 0;
        // The limit turns a sound that never ends into a failed range check instead of an endless
        // loop.
        while (source.IsPlaying && frames < 1000)
        {
            w.Frames(1);
            frames++;
        }
        // At pitch 2 a clip of 1 s lasts 0.5 s, so 30 frames; one frame either way is allowed for
        // rounding.
        Assert.InRange(frames, expectedFrames - 1, expectedFrames + 1);
    }

    [Fact]
    public void A_muted_sound_still_plays_out_its_length_and_a_looping_one_goes_on()
    {
        using var w = new EngineWorld();
        var muted = w.World.Root.AddChild("m").AddComponent<AudioSource>();
        muted.Clip = w.World.Assets.MakeClip("a", 0.5);
        muted.Mute = true;
        var looping = w.World.Root.AddChild("l").AddComponent<AudioSource>();
        looping.Clip = w.World.Assets.MakeClip("b", 0.5);
        looping.Loop = true;
        muted.Play();
        looping.Play();
        // 20 frames are 0.33 s, inside the 0.5 s clip; the next 20 reach 0.67 s, past its end.
        w.Frames(20);
        Assert.True(muted.IsPlaying);
        w.Frames(20);
        Assert.False(muted.IsPlaying);
        Assert.True(looping.IsPlaying);
    }

    [Fact]
    public void A_source_without_a_clip_or_on_a_hidden_object_stays_silent()
    {
        using var w = new EngineWorld();
        var empty = w.World.Root.AddChild("e").AddComponent<AudioSource>();
        empty.Play();
        var hiddenObject = w.World.Root.AddChild("h");
        var hidden = hiddenObject.AddComponent<AudioSource>();
        hidden.Clip = w.World.Assets.MakeClip("c", 1);
        // The object is hidden before Play, so this covers starting on a hidden object, not hiding
        // one that plays.
        hiddenObject.SetActive(false);
        hidden.Play();
        Assert.False(empty.IsPlaying);
        Assert.False(hidden.IsPlaying);
    }
}
