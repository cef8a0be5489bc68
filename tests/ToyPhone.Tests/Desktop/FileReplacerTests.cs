/*
 * Runs the managed and the posix replacer through the same cases. xUnit builds a new instance for
 * each case, so each has its own data folder until Dispose removes it. Successful replacements are
 * checked one replacer at a time; failures are provoked for both within one case, and the recorded
 * outcomes are then compared.
 */
using System.Text;
using ToyPhone.Desktop.Native;
using ToyPhone.Engine.Settings;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Desktop;

/// <summary>
/// Linux's own replacer puts the settings file in place as .NET's file calls do: the new text
/// whole, no temporary file left, and on a failure the same exception, naming the file, with
/// the old file as it was.
/// </summary>
public sealed class FileReplacerTests : IDisposable
{
    private readonly string _dir = TestGame.NewDataDir();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    public static TheoryData<string> Replacers => new() { "managed", "posix" };

    /// <summary>
    /// Any name but "posix" gives the managed replacer.
    /// </summary>
    private static IFileReplacer Replacer(string name) => name == "posix" ? PosixFileReplacer.ForThisSystem() : ManagedFileReplacer.Instance;

    private string PathOf(string name) => Path.Combine(_dir, name);

    [Theory]
    [MemberData(nameof(Replacers))]
    public void Each_replacement_leaves_the_newest_text_whole_and_no_temporary_file(string name)
    {
        var replacer = Replacer(name);
        var path = PathOf("settings.json");
        var temp = path + ".tmp";
        // Being longer than the texts that follow, the old text would leave a tail behind if the
        // file were overwritten without being cut.
        File.WriteAllText(path, "an old and longer text than any that follows");
        // Each text replaces the one before: first a shorter one, then no bytes at all, then
        // letters that take two bytes each in UTF-8.
        foreach (var text in new[] { "{\"a\":1}", "", "{\"é\":\"ü\"}" })
        {
            replacer.Replace(path, temp, Encoding.UTF8.GetBytes(text));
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
    public void A_failure_throws_what_dotnet_throws_names_the_file_and_keeps_the_old_one(Obstacle obstacle)
    {
        if (!OperatingSystem.IsLinux())
        {
            return; // elsewhere both are the same replacer
        }
        var outcomes = new List<(Type Type, string Message, string? Old)>();
        foreach (var name in new[] { "managed", "posix" })
        {
            // Each replacer works in a subfolder of its own, so what the first run leaves cannot
            // affect the second.
            var folder = PathOf(name);
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, "settings.json");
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
                    // The folder "gone" is not created, so the temporary file cannot be created
                    // either.
                    path = Path.Combine(folder, "gone", "settings.json");
                    temp = path + ".tmp";
                    break;
            }
            var failure = Record.Exception(() => Replacer(name).Replace(path, temp, "new"u8));
            Assert.NotNull(failure);
            // When the target is a folder, naming either the file or the temporary file will do,
            // since both paths begin with this folder. In the other cases the message must name
            // the temporary file.
            Assert.Contains(obstacle == Obstacle.FileIsAFolder ? folder : temp, failure.Message);
            outcomes.Add((failure.GetType(), failure.Message, File.Exists(path) ? File.ReadAllText(path) : null));
            // Only here can the temporary file be written before the replacement fails, so here it
            // must have been cleaned up.
            if (obstacle == Obstacle.FileIsAFolder)
            {
                Assert.False(File.Exists(temp));
            }
        }
        // The messages contain the subfolder's name, "managed" or "posix", so they differ and only
        // types and contents are compared.
        Assert.Equal(outcomes[0].Type, outcomes[1].Type);
        Assert.Equal(outcomes[0].Old, outcomes[1].Old);
        // The comparison above would also hold if both replacers had lost the old file; this pins
        // the content itself.
        Assert.Equal(obstacle == Obstacle.TemporaryFileIsAFolder ? "old" : null, outcomes[1].Old);
    }
}
