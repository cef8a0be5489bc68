using ToyPhone.Engine.Assets;
using ToyPhone.Engine.Media;
using ToyPhone.Game.Scene;

namespace ToyPhone.Tests.Language;

/// <summary>
/// The numbers keys of every language are as loud as the other key sounds: -16 LUFS (integrated,
/// within 1 LU) with true peaks at or below -1 dBTP, as the game's one meter measures them (the
/// one the asset build aims with and the family's clips are brought to their level with).
/// </summary>
public class SpokenNumbersTests
{
    private const double TargetLufs = -16.0;
    private const double ToleranceLu = 1.0;
    private const double TruePeakCeilingDb = -1.0;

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
        var sound = SoundDecoder.Decode(Path.Combine(AssetLibrary.Locate(), clip));

        Assert.InRange(Loudness.Integrated(sound), TargetLufs - ToleranceLu, TargetLufs + ToleranceLu);
        var truePeak = ClipFigures.TruePeakDb(sound);
        Assert.True(truePeak <= TruePeakCeilingDb, $"{clip}: true peak {truePeak:0.00} dBTP");
    }

    [Theory]
    // BS.1770's own check: a 0 dBFS 997 Hz sine in one channel measures -3.01 LUFS, its peak 0 dBTP.
    [InlineData(997.0, 0.0, -3.01)]
    // A sine at a quarter of the rate, sampled 45 degrees off its peaks: every sample is at -3 dB,
    // the wave between them reaches 0 dBTP.
    [InlineData(11025.0, 45.0, double.NaN)]
    public void The_meter_reads_a_full_scale_sine_at_its_known_loudness_and_true_peak(double frequency, double phaseDegrees, double lufs)
    {
        const int rate = 44100;
        var phase = phaseDegrees * Math.PI / 180;
        var samples = Enumerable.Range(0, rate * 2).Select(i => (float)Math.Sin(2 * Math.PI * frequency * i / rate + phase)).ToArray();
        var sound = new PcmSound(samples, rate);

        if (!double.IsNaN(lufs))
        {
            Assert.Equal(lufs, Loudness.Integrated(sound), 1);
        }
        Assert.Equal(0.0, ClipFigures.TruePeakDb(sound), 0.3);
        Assert.True(20 * Math.Log10(samples.Max(Math.Abs)) < (phase == 0 ? 0.01 : -2.9));
    }

    [Fact]
    public void A_clip_starts_at_its_first_sample_at_a_twentieth_of_its_peak()
    {
        var samples = new float[4410];
        samples[100] = 0.04f;
        samples[200] = 0.06f;
        samples[300] = 1f;
        Assert.Equal(200.0 / 44100, ClipFigures.OnsetSeconds(new PcmSound(samples, 44100)), 6);
        Assert.Equal(0, ClipFigures.OnsetSeconds(new PcmSound(new float[100], 44100)));
    }
}
