using ToyPhone.Desktop;
using ToyPhone.Tests.Family;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Desktop;

/// <summary>
/// The data folder holds the family's photos and voices, the log and the settings: the toyphone
/// command, run as a separate process, keeps it 0700 and every file it writes there 0600, whether
/// it makes the folder or finds an older, open one.
/// </summary>
public class PrivateDataFolderTests
{
    private const UnixFileMode Folder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode File600 = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode Open644 = File600 | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
    private const UnixFileMode Open755 = Folder | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static string Mode(string path) => Convert.ToString((int)File.GetUnixFileMode(path), 8);

    /// <summary>Every entry below the folder that is not the others' file, with a mode other than the private one.</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static List<string> NotPrivate(string folder, params string[] others) =>
        Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories)
            .Where(p => !others.Contains(Path.GetFileName(p)))
            .Where(p => File.GetUnixFileMode(p) != (Directory.Exists(p) ? Folder : File600))
            .Select(p => $"{Path.GetRelativePath(folder, p)} {Mode(p)}")
            .ToList();

    /// <summary>A grown-up agrees, adds a family caller and the child calls: the settings, the log, the family store and the analytics are written.</summary>
    private static string Script(string outside)
    {
        var photo = FamilyFiles.Png(Path.Combine(outside, "grandma.png"), 900, 700);
        var clip = FamilyFiles.Clip(Path.Combine(outside, "hello.wav"));
        var script = Path.Combine(outside, "play.txt");
        File.WriteAllLines(script, new[]
        {
            "frames 2", "tap agreeBtn", "answer", "tap btnArea/0", "tap settingsBtn", "tap familyBtn", "answer",
            $"drop \"{photo}\" \"{clip}\"", "wait 2", "tap familyCloseBtn", "tap settingsController/closeBtn",
            // A call is reported to the analytics.
            "tap callAnimalBtn", "wait 3", "quit",
        });
        return script;
    }

    [Fact]
    public void A_fresh_data_folder_is_made_0700_and_every_file_the_game_writes_there_0600()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        var outside = TestGame.NewDataDir();
        File.SetUnixFileMode(outside, Open755);
        var data = Path.Combine(outside, "toyphone");

        var (code, errors) = HeadlessRunTests.RunToyPhone(data, "--headless", "--lock", "off", "--script", Script(outside));

        Assert.True(code == 0, errors);
        Assert.Equal(Folder, File.GetUnixFileMode(data));
        foreach (var written in new[] { "settings.json", "toyphone.log", "analytics.jsonl", "family-store" })
        {
            Assert.True(Path.Exists(Path.Combine(data, written)), $"{written} was not written: {errors}");
        }
        Assert.True(Directory.EnumerateFiles(Path.Combine(data, "family-store"), "*", SearchOption.AllDirectories).Any(), "the caller was not added: " + errors);
        Assert.Empty(NotPrivate(data));
        Assert.DoesNotContain(DataFolder.TightenedLine, errors);
        Directory.Delete(outside, recursive: true);
    }

    [Fact]
    public void An_older_open_folder_is_made_private_once_with_a_log_line_and_files_not_the_game_s_keep_their_mode()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        var data = TestGame.NewDataDir();
        TestGame.AgreeToPrivacy(data);
        File.WriteAllText(Path.Combine(data, "toyphone.log"), "an older game's log\n");
        var caller = Directory.CreateDirectory(Path.Combine(data, "family-store", "caller0")).FullName;
        File.WriteAllText(Path.Combine(caller, "photo.png"), "x");
        File.WriteAllText(Path.Combine(data, "notes.txt"), "the family's own");
        foreach (var entry in Directory.EnumerateFileSystemEntries(data, "*", SearchOption.AllDirectories))
        {
            File.SetUnixFileMode(entry, Directory.Exists(entry) ? Open755 : Open644);
        }
        File.SetUnixFileMode(data, Open755);
        var script = Path.Combine(Path.GetTempPath(), $"toyphone-private-{Guid.NewGuid():N}.txt");
        File.WriteAllLines(script, new[] { "wait 1" });

        var (code, errors) = HeadlessRunTests.RunToyPhone(data, "--headless", "--script", script);

        Assert.True(code == 0, errors);
        Assert.Equal(Folder, File.GetUnixFileMode(data));
        Assert.Empty(NotPrivate(data, "notes.txt"));
        Assert.Equal(Open644, File.GetUnixFileMode(Path.Combine(data, "notes.txt")));
        Assert.Contains(DataFolder.TightenedLine + "it was 0755", errors);
        Assert.Contains(DataFolder.TightenedLine, File.ReadAllText(Path.Combine(data, "toyphone.log")));

        // Private now: the next start has nothing to tighten.
        (code, errors) = HeadlessRunTests.RunToyPhone(data, "--headless", "--script", script);
        Assert.True(code == 0, errors);
        Assert.DoesNotContain(DataFolder.TightenedLine, errors);
        File.Delete(script);
        Directory.Delete(data, recursive: true);
    }
}
