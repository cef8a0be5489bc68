/*
 * Checks the master bus by pushing synthetic stereo sound through it and measuring what comes out.
 * Mix builds the input, Run feeds a copy through a bus in short blocks, and RmsDb and Peak measure
 * a stretch of the result. A bus keeps its state between calls, so a test that needs a fresh start
 * makes its own bus, and one that needs a history runs the same bus twice. Level checks start more
 * than a second into the sound, to keep the opening fade out of the figures.
 */
using ToyPhone.Engine.Audio;

namespace ToyPhone.Tests.Engine;

/// <summary>The mix's end: never full scale, loudness held, volume steps, the first sound's fade.</summary>
public class MasterBusTests
{
    private const int Rate = 48000;
    private const int Channels = 2;

    /// <summary>
    /// Stereo samples of <paramref name="voices"/> tones at <paramref name="amplitude"/> each, at
    /// unrelated frequencies, with a click-like onset every 33 ms (a toddler's 30 presses a second).
    /// </summary>
    private static float[] Mix(int voices, float amplitude, double seconds)
    {
        var frames = (int)(seconds * Rate);
        var samples = new float[frames * Channels];
        for (var n = 0; n < frames; n++)
        {
            var t = (double)n / Rate;
            var x = 0.0;
            for (var v = 0; v < voices; v++)
            {
                // Voice 0 at 180 Hz completes exactly 6 cycles in 1/30 s, so a mix of one voice is
                // a steady sine. Voice 1 at 277.3 Hz completes about 9.24, so its phase jumps at
                // each restart.
                var frequency = 180 + 97.3 * v;
                // each voice restarts with a full-scale edge, as a key's clip does when pressed again
                var sinceStart = (t + v * 0.0137) % (1.0 / 30);
                x += amplitude * Math.Sin(2 * Math.PI * frequency * sinceStart + v);
            }
            samples[n * Channels] = (float)x;
            samples[n * Channels + 1] = (float)x;
        }
        return samples;
    }

    /// <summary>
    /// Processes a clone, so the input stays intact for comparison or for a second bus. The default
    /// block is 441 frames, about 9.2 ms, and the last one may be shorter. A block must be a
    /// multiple of Channels to keep left and right together.
    /// </summary>
    private static float[] Run(MasterBus bus, float[] samples, int block = 441 * Channels)
    {
        var output = (float[])samples.Clone();
        for (var i = 0; i < output.Length; i += block)
        {
            bus.Process(output.AsSpan(i, Math.Min(block, output.Length - i)));
        }
        return output;
    }

    /// <summary>
    /// Mean power over both channels in dB relative to 1.0: a sine of amplitude 0.1 has a mean
    /// square of 0.005, which gives about -23 dB. The floor of 1e-20 turns pure silence into -200
    /// dB instead of minus infinity. The range must hold at least one frame, or the division has no
    /// samples to average.
    /// </summary>
    private static double RmsDb(float[] samples, double fromSeconds, double toSeconds)
    {
        var from = (int)(fromSeconds * Rate) * Channels;
        var to = Math.Min(samples.Length, (int)(toSeconds * Rate) * Channels);
        var sum = 0.0;
        for (var i = from; i < to; i++)
        {
            sum += samples[i] * (double)samples[i];
        }
        return 10 * Math.Log10(Math.Max(sum / (to - from), 1e-20));
    }

    private static float Peak(float[] samples, double fromSeconds = 0)
    {
        var peak = 0f;
        for (var i = (int)(fromSeconds * Rate) * Channels; i < samples.Length; i++)
        {
            peak = Math.Max(peak, Math.Abs(samples[i]));
        }
        return peak;
    }

    [Theory]
    [InlineData(1, 0.9f)]
    [InlineData(4, 0.7f)]
    [InlineData(14, 0.7f)]
    [InlineData(40, 1.0f)]
    public void However_many_clips_play_at_once_no_sample_reaches_full_scale_and_the_loudness_stays_near_one_clip(int voices, float amplitude)
    {
        var bus = new MasterBus(Rate, Channels);
        var output = Run(bus, Mix(voices, amplitude, 4));

        // The peak is taken from the very first sample, so the ceiling must hold during the fade
        // and before any level control has settled.
        Assert.True(Peak(output) <= MasterBus.Ceiling, $"peak {Peak(output)}");
        // After the first sound's fade, the mix's level is held within a few dB of the threshold.
        var level = RmsDb(output, 1.5, 4);
        Assert.InRange(level, MasterBus.LevelThresholdDb - 12, MasterBus.LevelThresholdDb + 2);
    }

    [Fact]
    public void A_mix_below_the_threshold_passes_at_its_own_level_after_the_start()
    {
        var bus = new MasterBus(Rate, Channels);
        var input = Mix(1, 0.1f, 3);
        var output = Run(bus, input);
        Assert.InRange(RmsDb(output, 1.5, 3) - RmsDb(input, 1.5, 3), -0.2, 0.2);
        Assert.Equal(1f, bus.LevelGain, 3);
    }

    [Theory]
    [InlineData(4, 0.0)]
    [InlineData(3, -6.0)]
    [InlineData(2, -12.0)]
    [InlineData(1, -18.0)]
    public void Each_volume_step_lowers_the_sound_by_six_dB(int step, double expectedDb)
    {
        var input = Mix(6, 0.5f, 4);
        var full = new MasterBus(Rate, Channels) { TargetGain = 1f };
        var stepped = new MasterBus(Rate, Channels) { TargetGain = MasterBus.StepGain(step, 4, 6f) };
        // Both buses get the same input, so the difference in dB shows the volume step alone: step
        // 1 of 4 is three steps down, 3 * 6 = 18 dB.
        var difference = RmsDb(Run(stepped, input), 2, 4) - RmsDb(Run(full, input), 2, 4);
        Assert.InRange(difference, expectedDb - 0.5, expectedDb + 0.5);
    }

    [Fact]
    public void The_first_sound_fades_in_over_a_second_whenever_it_comes()
    {
        var bus = new MasterBus(Rate, Channels);
        var silence = new float[Rate * Channels];
        // A second of silence goes through first. A fade that began with the bus rather than with
        // the sound would be over by now, and the near-silence check below would fail.
        Run(bus, silence);
        var output = Run(bus, Mix(1, 0.1f, 2));
        var steady = RmsDb(output, 1.2, 2);
        Assert.True(RmsDb(output, 0, 0.02) < steady - 25, "the first 20 ms are near silent");
        // Half way through the fade the gain should be near one half, which is 20 * log10(0.5),
        // about -6 dB.
        Assert.InRange(RmsDb(output, 0.45, 0.55) - steady, -8, -4);
    }

    [Fact]
    public void A_change_of_the_master_gain_glides_instead_of_stepping()
    {
        var bus = new MasterBus(Rate, Channels);
        var input = Mix(1, 0.1f, 3);
        var output = (float[])input.Clone();
        // Split by hand instead of using Run, because the gain has to change between two calls on
        // the same bus, exactly at the 2 second mark.
        bus.Process(output.AsSpan(0, 2 * Rate * Channels));
        bus.TargetGain = MasterBus.StepGain(1, 4, 6f);
        bus.Process(output.AsSpan(2 * Rate * Channels));
        // 10 ms after the change the sound is still well above where it is going.
        Assert.True(RmsDb(output, 2.0, 2.01) > RmsDb(output, 2.8, 3) + 6);
        Assert.InRange(RmsDb(output, 2.8, 3) - RmsDb(input, 2.8, 3), -18.5, -17.5);
    }
}
