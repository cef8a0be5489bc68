namespace ToyPhone.Engine.Media;

/// <summary>
/// The true peak of a sound after ITU-R BS.1770-4 Annex 2: the signal oversampled 4x by a
/// windowed-sinc interpolation (12 taps a phase), and the largest magnitude of the samples and
/// the points between them. A sound whose samples stay under a level may still go over it
/// between them, and a player's converter draws that curve.
/// </summary>
public static class TruePeak
{
    private const int Factor = 4;
    private const int TapsPerPhase = 12;

    /// <summary>How many samples either side of a point its interpolation reads.</summary>
    public const int Reach = TapsPerPhase / 2;

    private static readonly float[][] Phases = MakePhases();

    /// <summary>The three interpolation filters for the points a quarter, a half and three quarters of a sample after each one.</summary>
    private static float[][] MakePhases()
    {
        var phases = new float[Factor - 1][];
        for (var p = 1; p < Factor; p++)
        {
            var taps = new float[TapsPerPhase];
            var offset = p / (double)Factor;
            for (var k = 0; k < TapsPerPhase; k++)
            {
                // Tap k reads sample i + k - (Reach - 1): the point lies between samples i and i + 1.
                var distance = offset - (k - (Reach - 1));
                var sinc = Math.Sin(Math.PI * distance) / (Math.PI * distance);
                var window = 0.5 + 0.5 * Math.Cos(Math.PI * distance / Reach);
                taps[k] = (float)(sinc * window);
            }
            phases[p - 1] = taps;
        }
        return phases;
    }

    /// <summary>For each sample, the largest magnitude of it and of the points the oversampling puts between it and the next.</summary>
    public static float[] Envelope(float[] samples)
    {
        var envelope = new float[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            var peak = Math.Abs(samples[i]);
            foreach (var taps in Phases)
            {
                var sum = 0f;
                for (var k = 0; k < TapsPerPhase; k++)
                {
                    var j = i + k - (Reach - 1);
                    if (j >= 0 && j < samples.Length)
                    {
                        sum += samples[j] * taps[k];
                    }
                }
                peak = Math.Max(peak, Math.Abs(sum));
            }
            envelope[i] = peak;
        }
        return envelope;
    }

    /// <summary>The sound's true peak in dBTP (negative infinity for digital silence).</summary>
    public static double Dbtp(PcmSound sound)
    {
        var peak = Envelope(sound.Samples).DefaultIfEmpty(0).Max();
        return peak <= 0 ? double.NegativeInfinity : 20 * Math.Log10(peak);
    }
}
