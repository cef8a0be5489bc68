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

    [Theory]
    [InlineData("osx-x64", MachOSymbols.X86_64)]
    [InlineData("osx-arm64", MachOSymbols.Arm64)]
    public void The_GLFW_functions_inside_the_macOS_raylib_library_are_found(string runtime, int processor)
    {
        // The library the macOS bundle ships, as Raylib-cs's package brings it: GLFW's functions
        // are local symbols there, which the window must still find to catch an instant click.
        var library = Path.Combine(RaylibPackageFolder(), "runtimes", runtime, "native", "libraylib.dylib");

        var found = MachOSymbols.Find(library, LinkedGlfw.MacSymbolsNeeded, processor);

        Assert.Equal(LinkedGlfw.MacSymbolsNeeded.Order(StringComparer.Ordinal), found.Keys.Order(StringComparer.Ordinal));
        Assert.All(found.Values, offset => Assert.NotEqual(0UL, offset));
        // The other processor's slice is not in this file: nothing is read from the wrong code.
        Assert.Empty(MachOSymbols.Find(library, LinkedGlfw.MacSymbolsNeeded, processor == MachOSymbols.Arm64 ? MachOSymbols.X86_64 : MachOSymbols.Arm64));
    }

    [Fact]
    public void A_file_that_is_not_a_Mach_O_library_names_no_symbols()
    {
        var folder = Directory.CreateTempSubdirectory("toyphone-macho-").FullName;
        var elf = Path.Combine(RaylibPackageFolder(), "runtimes", "linux-x64", "native", "libraylib.so");
        var cut = Path.Combine(folder, "cut.dylib");
        // A universal header that promises a slice beyond the end of the file.
        File.WriteAllBytes(cut, new byte[] { 0xca, 0xfe, 0xba, 0xbe, 0, 0, 0, 1, 1, 0, 0, 7, 0, 0, 0, 3, 0, 0, 0x10, 0, 0, 1, 0, 0, 0, 0, 0, 12, 0, 0, 0, 0 });

        Assert.Empty(MachOSymbols.Find(elf, LinkedGlfw.MacSymbolsNeeded, MachOSymbols.X86_64));
        Assert.Empty(MachOSymbols.Find(cut, LinkedGlfw.MacSymbolsNeeded, MachOSymbols.X86_64));
        Assert.Empty(MachOSymbols.Find(cut + ".missing", LinkedGlfw.MacSymbolsNeeded, MachOSymbols.X86_64));
    }

    /// <summary>Raylib-cs's package in the NuGet cache, at the version the build restores.</summary>
    private static string RaylibPackageFolder()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder != null && !File.Exists(Path.Combine(folder.FullName, "Directory.Packages.props")))
        {
            folder = folder.Parent;
        }
        Assert.NotNull(folder);
        var props = System.Xml.Linq.XDocument.Load(Path.Combine(folder.FullName, "Directory.Packages.props"));
        var version = props.Descendants("PackageVersion").Single(p => (string?)p.Attribute("Include") == "Raylib-cs").Attribute("Version")!.Value;
        var packages = Environment.GetEnvironmentVariable("NUGET_PACKAGES") is { Length: > 0 } set
            ? set
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
        return Path.Combine(packages, "raylib-cs", version);
    }
}
