namespace ToyPhone.Engine.Media;

/// <summary>
/// What the game, the asset build and the tests say of a clip, measured one way everywhere: its
/// integrated loudness (<see cref="Loudness.Integrated"/>), its true peak and its onset.
/// </summary>
public static class ClipFigures
{
    /// <summary>A clip starts where it first reaches this share of its peak.</summary>
    public const double OnsetLevel = 0.05;

    /// <summary>The oversampling of the true-peak meter, as ITU-R BS.1770 asks for at 44.1 and 48 kHz.</summary>
    private const int Oversampling = 4;

    /// <summary>Taps of each phase of the interpolating filter.</summary>
    private const int TapsPerPhase = 12;

    private static readonly double[][] Phases = MakePhases();

    /// <summary>Seconds from the start to the first sample at <see cref="OnsetLevel"/> of the peak; 0 for silence.</summary>
    public static double OnsetSeconds(PcmSound sound)
    {
        var samples = sound.Samples;
        var peak = 0f;
        foreach (var s in samples)
        {
            peak = MathF.Max(peak, MathF.Abs(s));
        }
        if (peak == 0)
        {
            return 0;
        }
        var threshold = (float)(OnsetLevel * peak);
        for (var i = 0; i < samples.Length; i++)
        {
            if (MathF.Abs(samples[i]) >= threshold)
            {
                return (double)i / sound.SampleRate;
            }
        }
        return 0;
    }

    /// <summary>
    /// The true peak in dBTP: the highest magnitude of the signal between its samples, found by
    /// interpolating it four times over with a windowed-sinc filter (ITU-R BS.1770 Annex 2).
    /// </summary>
    public static double TruePeakDb(PcmSound sound)
    {
        var x = sound.Samples;
        var peak = 0.0;
        foreach (var s in x)
        {
            peak = Math.Max(peak, Math.Abs(s));
        }
        for (var n = 0; n < x.Length; n++)
        {
            for (var p = 1; p < Oversampling; p++)
            {
                var taps = Phases[p];
                var sum = 0.0;
                for (var k = 0; k < TapsPerPhase; k++)
                {
                    var i = n - TapsPerPhase / 2 + 1 + k;
                    if (i >= 0 && i < x.Length)
                    {
                        sum += taps[k] * x[i];
                    }
                }
                peak = Math.Max(peak, Math.Abs(sum));
            }
        }
        return peak <= 0 ? double.NegativeInfinity : 20 * Math.Log10(peak);
    }

    /// <summary>The filter's phases: phase p gives the value p/4 of a sample after sample n from the samples around it.</summary>
    private static double[][] MakePhases()
    {
        var phases = new double[Oversampling][];
        for (var p = 0; p < Oversampling; p++)
        {
            phases[p] = new double[TapsPerPhase];
            for (var k = 0; k < TapsPerPhase; k++)
            {
                // Distance from the point wanted to tap k, in samples.
                var t = (k - TapsPerPhase / 2 + 1) - (double)p / Oversampling;
                var sinc = t == 0 ? 1 : Math.Sin(Math.PI * t) / (Math.PI * t);
                var window = 0.5 + 0.5 * Math.Cos(Math.PI * t / (TapsPerPhase / 2.0));
                phases[p][k] = sinc * window;
            }
        }
        return phases;
    }
}
