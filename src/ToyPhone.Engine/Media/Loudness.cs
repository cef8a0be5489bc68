namespace ToyPhone.Engine.Media;

/// <summary>
/// Integrated loudness after EBU R128 / ITU-R BS.1770: the K-weighting (a high shelf and a
/// high-pass, with coefficients for the sound's own rate), mean squares of 400-ms blocks every
/// 100 ms, the absolute gate at -70 LUFS and the relative gate 10 LU under the gated mean. A
/// sound shorter than one block is measured as one block of its own length.
/// </summary>
public static class Loudness
{
    private const double AbsoluteGate = -70;
    private const double RelativeGate = -10;

    /// <summary>Loudness in LUFS; negative infinity for digital silence.</summary>
    public static double Integrated(PcmSound sound)
    {
        var weighted = KWeighted(sound.Samples, sound.SampleRate);
        var block = (int)(0.4 * sound.SampleRate);
        var step = block / 4;
        var squares = new List<double>();
        if (weighted.Length < block)
        {
            squares.Add(MeanSquare(weighted, 0, weighted.Length));
        }
        else
        {
            for (var start = 0; start + block <= weighted.Length; start += step)
            {
                squares.Add(MeanSquare(weighted, start, block));
            }
        }
        var aboveAbsolute = squares.Where(z => Lufs(z) > AbsoluteGate).ToList();
        if (aboveAbsolute.Count == 0)
        {
            return double.NegativeInfinity;
        }
        var relative = Lufs(aboveAbsolute.Average()) + RelativeGate;
        var gated = aboveAbsolute.Where(z => Lufs(z) > relative).ToList();
        return Lufs(gated.Count == 0 ? aboveAbsolute.Average() : gated.Average());
    }

    private static double Lufs(double meanSquare) => meanSquare <= 0 ? double.NegativeInfinity : -0.691 + 10 * Math.Log10(meanSquare);

    private static double MeanSquare(double[] samples, int start, int count)
    {
        if (count == 0)
        {
            return 0;
        }
        var sum = 0.0;
        for (var i = start; i < start + count; i++)
        {
            sum += samples[i] * samples[i];
        }
        return sum / count;
    }

    /// <summary>The two K-weighting stages, designed for <paramref name="rate"/> by the bilinear transform.</summary>
    private static double[] KWeighted(float[] samples, int rate)
    {
        // The high shelf: about +4 dB above 1.5 kHz, the head's effect.
        var k = Math.Tan(Math.PI * 1681.974450955533 / rate);
        const double q = 0.7071752369554196;
        var vh = Math.Pow(10, 3.999843853973347 / 20);
        var vb = Math.Pow(vh, 0.4996667741545416);
        var a0 = 1 + k / q + k * k;
        var shelf = new Biquad(
            (vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
            2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        // The high-pass at 38 Hz.
        k = Math.Tan(Math.PI * 38.13547087602444 / rate);
        const double q2 = 0.5003270373238773;
        var a02 = 1 + k / q2 + k * k;
        var highPass = new Biquad(1, -2, 1, 2 * (k * k - 1) / a02, (1 - k / q2 + k * k) / a02);
        var output = new double[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            output[i] = highPass.Next(shelf.Next(samples[i]));
        }
        return output;
    }

    private sealed class Biquad
    {
        private readonly double _b0, _b1, _b2, _a1, _a2;
        private double _x1, _x2, _y1, _y2;

        public Biquad(double b0, double b1, double b2, double a1, double a2)
        {
            (_b0, _b1, _b2, _a1, _a2) = (b0, b1, b2, a1, a2);
        }

        public double Next(double x)
        {
            var y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
            (_x2, _x1, _y2, _y1) = (_x1, x, _y1, y);
            return y;
        }
    }
}
