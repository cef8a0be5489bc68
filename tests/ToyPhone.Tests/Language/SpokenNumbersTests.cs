using NVorbis;
using ToyPhone.Engine.Assets;
using ToyPhone.Game.Scene;

namespace ToyPhone.Tests.Language;

/// <summary>
/// The numbers keys of every language are as loud as the other key sounds: -16 LUFS (ITU-R
/// BS.1770 integrated loudness, within 1 LU) with peaks at or below -1 dBFS, as decoded.
/// </summary>
public class SpokenNumbersTests
{
    private const double TargetLufs = -16.0;
    private const double ToleranceLu = 1.0;
    private const double PeakCeilingDb = -1.0;

    public static TheoryData<string> Clips()
    {
        var numbers = new DataAssetLoader(new AssetLibrary(AssetLibrary.Locate())).LoadAll().KeySets.Single(s => s.Name == "numbers");
        var data = new TheoryData<string>();
        foreach (var clip in numbers.Sounds.Concat(numbers.SoundsByLanguage.Values.SelectMany(c => c)).DistinctBy(c => c.Path))
        {
            data.Add(Path.GetRelativePath(AssetLibrary.Locate(), clip.Path).Replace('\\', '/'));
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Each_spoken_number_meets_the_loudness_of_the_key_sounds(string clip)
    {
        var (samples, rate) = Decode(Path.Combine(AssetLibrary.Locate(), clip));

        var loudness = Loudness(samples, rate);
        var peak = 20 * Math.Log10(samples.Max(s => Math.Abs(s)));

        Assert.InRange(loudness, TargetLufs - ToleranceLu, TargetLufs + ToleranceLu);
        Assert.True(peak <= PeakCeilingDb + 0.01, $"{clip}: peak {peak:0.00} dBFS");
    }

    [Fact]
    public void The_loudness_meter_reads_a_full_scale_1_kHz_sine_at_minus_3_LUFS()
    {
        // BS.1770's own check: a 0 dBFS 997 Hz sine in one channel measures -3.01 LUFS.
        const int rate = 44100;
        var sine = Enumerable.Range(0, rate * 2).Select(i => (float)Math.Sin(2 * Math.PI * 997 * i / rate)).ToArray();
        Assert.Equal(-3.01, Loudness(sine, rate), 1);
    }

    private static (float[] Samples, int Rate) Decode(string path)
    {
        using var reader = new VorbisReader(path);
        var all = new List<float>();
        var buffer = new float[4096 * reader.Channels];
        int read;
        while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
        {
            for (var i = 0; i < read; i += reader.Channels)
            {
                all.Add(buffer[i]);
            }
        }
        return (all.ToArray(), reader.SampleRate);
    }

    /// <summary>Integrated loudness of a mono clip: K-weighting, 400 ms blocks every 100 ms, absolute and relative gates; a clip shorter than a block is one block.</summary>
    private static double Loudness(float[] x, int rate)
    {
        var y = Biquad(Biquad(x.Select(v => (double)v).ToArray(), Shelf(rate)), HighPass(rate));
        var block = (int)(0.4 * rate);
        var hop = (int)(0.1 * rate);
        var squares = new List<double>();
        if (y.Length <= block)
        {
            squares.Add(y.Average(v => v * v));
        }
        else
        {
            for (var start = 0; start + block <= y.Length; start += hop)
            {
                var sum = 0.0;
                for (var i = start; i < start + block; i++)
                {
                    sum += y[i] * y[i];
                }
                squares.Add(sum / block);
            }
        }
        static double Lufs(double meanSquare) => -0.691 + 10 * Math.Log10(Math.Max(meanSquare, 1e-20));
        var kept = squares.Where(ms => Lufs(ms) > -70).ToList();
        if (kept.Count == 0)
        {
            return -70;
        }
        var relative = Lufs(kept.Average()) - 10;
        return Lufs(kept.Where(ms => Lufs(ms) > relative).Average());
    }

    // The K-weighting filters of BS.1770 for any sample rate, as libebur128 derives them.
    private static (double[] B, double[] A) Shelf(int rate)
    {
        const double f0 = 1681.974450955533, gain = 3.999843853973347, q = 0.7071752369554196;
        var k = Math.Tan(Math.PI * f0 / rate);
        var vh = Math.Pow(10, gain / 20);
        var vb = Math.Pow(vh, 0.4996667741545416);
        return (new[] { vh + vb * k / q + k * k, 2 * (k * k - vh), vh - vb * k / q + k * k },
                new[] { 1 + k / q + k * k, 2 * (k * k - 1), 1 - k / q + k * k });
    }

    private static (double[] B, double[] A) HighPass(int rate)
    {
        const double f0 = 38.13547087602444, q = 0.5003270373238773;
        var k = Math.Tan(Math.PI * f0 / rate);
        // Only the feedback side is normalised: the high-pass passes its band at unit gain.
        var a0 = 1 + k / q + k * k;
        return (new[] { 1.0, -2.0, 1.0 }, new[] { 1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0 });
    }

    private static double[] Biquad(double[] x, (double[] B, double[] A) f)
    {
        var (b, a) = f;
        var y = new double[x.Length];
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (var i = 0; i < x.Length; i++)
        {
            var v = (b[0] * x[i] + b[1] * x1 + b[2] * x2 - a[1] * y1 - a[2] * y2) / a[0];
            (x2, x1, y2, y1) = (x1, x[i], y1, v);
            y[i] = v;
        }
        return y;
    }
}
