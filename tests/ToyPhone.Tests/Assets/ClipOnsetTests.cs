using NVorbis;
using ToyPhone.Engine.Assets;

namespace ToyPhone.Tests.Assets;

/// <summary>
/// A press must be heard the instant it is made: every shipped clip but the background music
/// reaches 5 % of its peak within 2 ms of its start, as the game decodes it. The asset build makes
/// it so; this catches a clip added or regenerated without that step.
/// </summary>
public class ClipOnsetTests
{
    private const double Level = 0.05;
    private const double OnsetLimitMs = 2.0;

    [Fact]
    public void Every_short_clip_starts_at_once()
    {
        var root = AssetLibrary.Locate();
        var sounds = new[] { "sounds", "languages" }.SelectMany(folder => Directory.EnumerateFiles(Path.Combine(root, folder), "*.ogg", SearchOption.AllDirectories))
            .Where(f => !f.Replace('\\', '/').Contains("/sounds/music/", StringComparison.Ordinal))
            .ToList();

        Assert.NotEmpty(sounds);
        var late = sounds.Select(f => (File: Path.GetRelativePath(root, f), Ms: OnsetMs(f))).Where(c => c.Ms > OnsetLimitMs).ToList();
        Assert.True(late.Count == 0, "clips that start late: " + string.Join(", ", late.Select(c => $"{c.File} {c.Ms:0.00} ms")));
    }

    private static double OnsetMs(string path)
    {
        using var reader = new VorbisReader(path);
        var samples = new float[reader.TotalSamples * reader.Channels];
        var read = 0;
        int n;
        while (read < samples.Length && (n = reader.ReadSamples(samples, read, samples.Length - read)) > 0)
        {
            read += n;
        }
        var peak = 0f;
        for (var i = 0; i < read; i++)
        {
            peak = MathF.Max(peak, MathF.Abs(samples[i]));
        }
        for (var i = 0; i < read; i++)
        {
            if (MathF.Abs(samples[i]) >= Level * peak)
            {
                return i / reader.Channels * 1000.0 / reader.SampleRate;
            }
        }
        return double.PositiveInfinity;
    }
}
