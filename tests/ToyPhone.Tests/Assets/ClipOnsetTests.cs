using ToyPhone.Engine.Assets;
using ToyPhone.Engine.Media;

namespace ToyPhone.Tests.Assets;

/// <summary>
/// A press must be heard the instant it is made: every shipped clip but the background music
/// reaches 5 % of its peak within 2 ms of its start, as the game decodes it (the onset rule of the
/// game's one meter, which the asset build checks with too). The asset build makes
/// it so; this catches a clip added or regenerated without that step.
/// </summary>
public class ClipOnsetTests
{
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

    private static double OnsetMs(string path) => ClipFigures.OnsetSeconds(SoundDecoder.Decode(path)) * 1000;
}
