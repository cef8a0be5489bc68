using ToyPhone.Desktop;
using ToyPhone.Desktop.Native;

namespace ToyPhone.Tests.Desktop;

public class WindowNativeTests
{
    [Fact]
    public void A_second_game_on_the_same_data_folder_is_refused_until_the_first_ends()
    {
        var folder = Directory.CreateTempSubdirectory("toyphone-instance-").FullName;
        var other = Directory.CreateTempSubdirectory("toyphone-instance-").FullName;

        using (var first = DataFolderLock.TryAcquire(folder))
        {
            Assert.NotNull(first);
            Assert.Null(DataFolderLock.TryAcquire(folder));
            using var elsewhere = DataFolderLock.TryAcquire(other);
            Assert.NotNull(elsewhere);
        }
        using var again = DataFolderLock.TryAcquire(folder);
        Assert.NotNull(again);
    }

    [Fact]
    public void The_GLFW_functions_inside_the_shipped_raylib_library_are_found()
    {
        if (!OperatingSystem.IsLinux())
        {
            return; // GLFW is reached this way on Linux only
        }

        // A Raylib-cs whose library is stripped of its symbol table would lose the short-click
        // capture and the X11 grab: this is where that shows.
        var glfw = LinkedGlfw.Find(out var why);

        Assert.True(glfw != null, why);
    }

    [Fact]
    public void Packaging_checks_the_shipped_raylib_library_for_every_name_the_window_looks_up()
    {
        // A name the window starts to look up, unknown to the packaging check, would let a
        // release without it pass: the lock would then fail only on the families' machines.
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder != null && !File.Exists(Path.Combine(folder.FullName, "ToyPhone.slnx")))
        {
            folder = folder.Parent;
        }
        Assert.NotNull(folder);
        var check = File.ReadAllLines(Path.Combine(folder.FullName, "tools", "linux-raylib-check"));
        var listed = check.Single(l => l.StartsWith("needed=(", StringComparison.Ordinal))["needed=(".Length..].TrimEnd(')').Split(' ');

        Assert.Equal(LinkedGlfw.SymbolsNeeded.Order(StringComparer.Ordinal), listed.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_file_that_is_not_an_ELF_library_names_no_symbols()
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("toyphone-elf-").FullName, "libfake.so");
        File.WriteAllText(path, "\u007fELF but not really, and far too short for a header");

        Assert.Empty(ElfSymbols.Find(path, new[] { "InitWindow" }));
        Assert.Empty(ElfSymbols.Find(path + ".missing", new[] { "InitWindow" }));
    }
}
