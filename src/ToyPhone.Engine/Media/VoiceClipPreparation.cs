namespace ToyPhone.Engine.Media;

/// <summary>
/// Makes a recorded clip fit to stand beside the game's own voices: silence trimmed from both
/// ends, at most <see cref="MaxSeconds"/> long, brought to a given integrated loudness, with its
/// peaks held under <see cref="PeakCeiling"/> by a smooth gain (never a hard clip).
/// </summary>
public static class VoiceClipPreparation
{
    public const double MaxSeconds = 20;

    /// <summary>Samples under this (about -50 dBFS) count as silence at the ends of a clip.</summary>
    public const float SilenceThreshold = 0.00316f;

    /// <summary>-1 dBFS: room for the window's own mixing.</summary>
    public const float PeakCeiling = 0.891f;

    private const double KeptAroundSound = 0.02;
    private const double FadeSeconds = 0.01;

    public static PcmSound Prepare(PcmSound sound, double targetLufs)
    {
        var trimmed = Trim(sound);
        var gained = trimmed;
        // The limiter takes a little loudness off the peaks; a second pass gives it back.
        for (var pass = 0; pass < 2; pass++)
        {
            var loudness = Loudness.Integrated(gained);
            if (double.IsNegativeInfinity(loudness))
            {
                throw new MediaException(MediaProblem.Silent, "the clip is silent");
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
    /// A gain that never lets a sample over the ceiling: the gain each sample needs, then ramped
    /// down ahead of a peak (5 ms) and back up after it (100 ms), so the peaks are lowered smoothly.
    /// </summary>
    private static PcmSound Limit(PcmSound sound)
    {
        var s = sound.Samples;
        var gain = new float[s.Length];
        var release = 1f / (0.1f * sound.SampleRate);
        var attack = 1f / (0.005f * sound.SampleRate);
        var previous = 1f;
        for (var i = 0; i < s.Length; i++)
        {
            var needed = Math.Abs(s[i]) > PeakCeiling ? PeakCeiling / Math.Abs(s[i]) : 1f;
            previous = Math.Min(needed, previous + release);
            gain[i] = previous;
        }
        for (var i = s.Length - 2; i >= 0; i--)
        {
            gain[i] = Math.Min(gain[i], gain[i + 1] + attack);
        }
        var output = new float[s.Length];
        for (var i = 0; i < s.Length; i++)
        {
            output[i] = Math.Clamp(s[i] * gain[i], -PeakCeiling, PeakCeiling);
        }
        return new PcmSound(output, sound.SampleRate);
    }
}
