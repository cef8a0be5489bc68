/*
 * Tests replacing a settings file by way of a temporary one, on a real folder. xUnit makes a new
 * instance of the class for each case, so each gets its own folder and Dispose removes it
 * afterwards. One test replaces the same file several times over; the other puts an obstacle in
 * the way and checks the exception, the old content and the leftovers.
 */
using System.Text;
using ToyPhone.Engine.Settings;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Engine;

/// <summary>
/// The settings file is put in place whole: the new text, no temporary file left, and on a
/// failure .NET's own exception, naming the file, with the old file as it was.
/// </summary>
public sealed class SettingsFileReplacerTests : IDisposable
{
    private readonly string _dir = TestGame.NewDataDir();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string PathOf(string name) => Path.Combine(_dir, name);

    [Fact]
    public void Each_replacement_leaves_the_newest_text_whole_and_no_temporary_file()
    {
        var path = PathOf("settings.json");
        var temp = path + ".tmp";
        File.WriteAllText(path, "an old and longer text than any that follows");
        // The first text is shorter than the old one, so a leftover tail would show. The empty
        // text must still leave a file, and the last has 9 characters but 11 bytes in UTF-8, which
        // catches a mix-up of the two lengths.
        foreach (var text in new[] { "{\"a\":1}", "", "{\"é\":\"ü\"}" })
        {
            SettingsFileReplacer.Replace(path, temp, Encoding.UTF8.GetBytes(text));
            Assert.Equal(text, File.ReadAllText(path));
            Assert.False(File.Exists(temp));
        }
    }

    public enum Obstacle
    {
        TemporaryFileIsAFolder,
        FileIsAFolder,
        FolderIsMissing,
    }

    [Theory]
    [InlineData(Obstacle.TemporaryFileIsAFolder)]
    [InlineData(Obstacle.FileIsAFolder)]
    [InlineData(Obstacle.FolderIsMissing)]
    public void A_failure_throws_names_the_file_and_keeps_the_old_one(Obstacle obstacle)
    {
        var path = PathOf("settings.json");
        var temp = path + ".tmp";
        switch (obstacle)
        {
            case Obstacle.TemporaryFileIsAFolder:
                File.WriteAllText(path, "old");
                Directory.CreateDirectory(temp);
                break;
            case Obstacle.FileIsAFolder:
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside"), "x");
                break;
            case Obstacle.FolderIsMissing:
                path = PathOf(Path.Combine("gone", "settings.json"));
                // Worked out again because the path has changed; the earlier value would point
                // into a folder that exists, and writing there would succeed.
                temp = path + ".tmp";
                break;
        }
        var failure = Record.Exception(() => SettingsFileReplacer.Replace(path, temp, "new"u8));

        // UnauthorizedAccessException does not derive from IOException, so both are named. With no
        // exception at all this line fails first, which makes the use of the message below sound.
        Assert.True(failure is IOException or UnauthorizedAccessException, failure?.ToString());
        // When the target is a folder, the check asks only for the test folder's path in the
        // message; otherwise the temporary file must be named.
        Assert.Contains(obstacle == Obstacle.FileIsAFolder ? _dir : temp, failure!.Message);
        // File.Exists is false for a folder as well as for a missing file, so null is expected in
        // both of those cases.
        Assert.Equal(obstacle == Obstacle.TemporaryFileIsAFolder ? "old" : null, File.Exists(path) ? File.ReadAllText(path) : null);
        if (obstacle == Obstacle.FileIsAFolder)
        {
            Assert.False(File.Exists(temp));
        }
    }
}
