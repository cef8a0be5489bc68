/*
 * Records the ringtone's volume frame by frame during two incoming calls in the same game, the
 * second one showing that the ramp begins anew.
 */
using ToyPhone.Engine.Audio;
using ToyPhone.Game.Calls;
using ToyPhone.Tests.Keypad;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Calls;

/// <summary>The ringtone rises from silence over a second instead of starting at full level.</summary>
public class RingFadeInTests
{
    [Fact]
    public void The_ringtone_fades_in_over_a_second_and_every_call_starts_from_silence_again()
    {
        using var game = new TestGame();
        game.Frames(2);
        var ringtone = game.Get<AnimalCallController>().ringtone!;
        // Read before any call, while the source still has its configured level; the limits below
        // are fractions of it.
        var full = ringtone.Volume;
        for (var call = 0; call < 2; call++)
        {
            game.Get<AnimalCall>().CallAnimal(AnimalCall.CallState.In);
            game.Frames(1);
            Assert.True(ringtone.IsPlaying);
            var volumes = new List<float>();
            game.Watch(1.5, () => volumes.Add(ringtone.Volume));
            Assert.True(volumes[0] < 0.05f * full, $"first frame at {volumes[0]}");
            // Sample 29 is the thirtieth frame, about half a second in, where an even one-second
            // rise stands near 0.5 of full. The last sample, at 1.5 s, must be exactly full.
            Assert.InRange(volumes[29], 0.4f * full, 0.6f * full);
            Assert.Equal(full, volumes[^1]);
            Assert.True(volumes.Zip(volumes.Skip(1)).All(p => p.Second >= p.First), "the level only rises");
            game.Tap("inEndCall");
            game.Player.WaitUntil(() => !game.Shown("animalCall"), 10, "the call to end");
        }
    }
}
