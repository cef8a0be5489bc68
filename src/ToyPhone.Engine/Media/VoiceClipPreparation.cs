namespace ToyPhone.Engine.Media;

/// <summary>
/// Makes a recorded clip fit to stand beside the game's own voices: silence trimmed from both
/// ends, at most <see cref="MaxSeconds"/> long, brought to a given integrated loudness by at most
/// <see cref="MaxGainDb"/> (a clip that would need more is mostly room noise, and raising it is a
/// loud hiss), with its true peak (between the samples, 4x oversampled) held under
/// <see cref="TruePeakCeilingDb"/> by a smooth gain, never a hard clip.
/// </summary>
public static class VoiceClipPreparation
{
    public const double MaxSeconds = 20;

    /// <summary>Samples under this (about -50 dBFS) count as silence at the ends of a clip.</summary>
    public const float SilenceThreshold = 0.00316f;

    /// <summary>The most a clip is raised to reach the voices' loudness.</summary>
    public const double MaxGainDb = 24;

    /// <summary>-1 dBTP: room for the window's own mixing and for the converters' overshoot.</summary>
    public const double TruePeakCeilingDb = -1;

    /// <summary>The limiter aims a little under the ceiling, for the 16-bit rounding and the measures' own differences.</summary>
    private const double LimiterAimDb = -1.3;

    /// <summary>The ceiling as a sample value, for what has no true-peak meter.</summary>
    public static readonly float PeakCeiling = (float)Math.Pow(10, TruePeakCeilingDb / 20);

    /// <summary>The breath of silence kept before and after the sound.</summary>
    public const double KeptAroundSound = 0.02;
    private const double FadeSeconds = 0.01;

    public static PcmSound Prepare(PcmSound sound, double targetLufs)
    {
        var trimmed = Trim(sound);
        var loudness = Loudness.Integrated(trimmed);
        if (double.IsNegativeInfinity(loudness))
        {
            throw new MediaException(MediaProblem.Silent, "the clip is silent");
        }
        if (targetLufs - loudness > MaxGainDb)
        {
            throw new MediaException(MediaProblem.TooQuiet, $"the clip would need {targetLufs - loudness:0} dB");
        }
        var gained = trimmed;
        // The limiter takes a little loudness off the peaks; the next pass gives it back.
        for (var pass = 0; pass < 3; pass++)
        {
            if (pass > 0)
            {
                loudness = Loudness.Integrated(gained);
            }
            gained = Limit(Gain(gained, (float)Math.Pow(10, (targetLufs - loudness) / 20)));
        }
        return gained;
    }

    /// <summary>Cuts the silence before and after the sound (keeping a breath of it) and everything after <see cref="MaxSeconds"/>, with short fades at the cuts.</summary>
    public static PcmSound Trim(PcmSound sound)
    {
        var s = sound.Samples;
        var first = Array.FindIndex(s, x => Math.Abs(x) >= SilenceThreshold);
        if (first < 0)
        {
            throw new MediaException(MediaProblem.Silent, "the clip is silent");
        }
        var last = Array.FindLastIndex(s, x => Math.Abs(x) >= SilenceThreshold);
        var margin = (int)(KeptAroundSound * sound.SampleRate);
        var start = Math.Max(0, first - margin);
        var end = Math.Min(s.Length, last + 1 + margin);
        end = Math.Min(end, start + (int)(MaxSeconds * sound.SampleRate));
        var kept = s[start..end];
        var fade = Math.Min(kept.Length / 2, (int)(FadeSeconds * sound.SampleRate));
        for (var i = 0; i < fade; i++)
        {
            var g = (float)i / fade;
            kept[i] *= g;
            kept[kept.Length - 1 - i] *= g;
        }
        return new PcmSound(kept, sound.SampleRate);
    }

    private static PcmSound Gain(PcmSound sound, float gain)
    {
        var output = new float[sound.Samples.Length];
        for (var i = 0; i < output.Length; i++)
        {
            output[i] = sound.Samples[i] * gain;
        }
        return new PcmSound(output, sound.SampleRate);
    }

    /// <summary>
    /// A gain that keeps the true peak under the ceiling: the gain each sample's neighbourhood
    /// needs (the largest of the sample and the three points the oversampling puts after it),
    /// then ramped down ahead of a peak (5 ms) and back up after it (100 ms), so the peaks are
    /// lowered smoothly; the interpolation filter spans far less than the ramps, so a sample's
    /// gain holds for the points around it.
    /// </summary>
    private static PcmSound Limit(PcmSound sound)
    {
        var s = sound.Samples;
        var aim = (float)Math.Pow(10, LimiterAimDb / 20);
        var peaks = TruePeak.Envelope(s);
        var gain = new float[s.Length];
        var release = 1f / (0.1f * sound.SampleRate);
        var attack = 1f / (0.005f * sound.SampleRate);
        var previous = 1f;
        for (var i = 0; i < s.Length; i++)
        {
            var needed = peaks[i] > aim ? aim / peaks[i] : 1f;
            previous = Math.Min(needed, previous + release);
            gain[i] = previous;
        }
        for (var i = s.Length - 2; i >= 0; i--)
        {
            gain[i] = Math.Min(gain[i], gain[i + 1] + attack);
        }
        // The filter reaches a few samples either side: each sample takes the least gain near it.
        var output = new float[s.Length];
        for (var i = 0; i < s.Length; i++)
        {
            var g = gain[i];
            for (var j = Math.Max(0, i - TruePeak.Reach); j <= Math.Min(s.Length - 1, i + TruePeak.Reach); j++)
            {
                g = Math.Min(g, gain[j]);
            }
            output[i] = Math.Clamp(s[i] * g, -aim, aim);
        }
        return new PcmSound(output, sound.SampleRate);
    }
}
