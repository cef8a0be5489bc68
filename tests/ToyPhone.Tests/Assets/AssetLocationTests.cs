using ToyPhone.Engine.Assets;

namespace ToyPhone.Tests.Assets;

/// <summary>Where the game looks for its assets, in the layouts it is run from: published, installed, bundled, built from source.</summary>
public class AssetLocationTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("toyphone-layout-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Makes the folders of a layout, separated by "|": one named "assets" gets a data folder inside,
    /// as the game's assets have; "assets/" stays empty.
    /// </summary>
    private void Lay(string layout)
    {
        foreach (var folder in layout.Split('|'))
        {
            var full = Path.Combine(_root, folder);
            Directory.CreateDirectory(folder.EndsWith("/assets") || folder == "assets" ? Path.Combine(full, "data") : full);
        }
    }

    [Theory]
    // A published copy: the assets beside the binary, even inside a source checkout that has its own.
    [InlineData("checkout/out/game", "checkout/assets|checkout/out/game/assets", "checkout/out/game/assets")]
    // An installed package: /usr/lib/toyphone with its assets, and an unrelated assets folder higher up.
    [InlineData("usr/lib/toyphone", "assets|usr/lib/toyphone/assets", "usr/lib/toyphone/assets")]
    // A macOS app bundle keeps them in Contents/Resources.
    [InlineData("Toy Phone.app/Contents/MacOS", "Toy Phone.app/Contents/MacOS|Toy Phone.app/Contents/Resources/assets", "Toy Phone.app/Contents/Resources/assets")]
    // The build output of a source checkout: the nearest assets folder above.
    [InlineData("repo/src/ToyPhone.Desktop/bin/Debug/net10.0", "repo/assets|repo/src/ToyPhone.Desktop/bin/Debug/net10.0", "repo/assets")]
    // An assets folder without its data folder is not the game's.
    [InlineData("repo/bin", "repo/bin/assets/|repo/assets", "repo/assets")]
    public void The_assets_beside_the_program_come_first_then_the_bundle_then_the_folders_above(string program, string folders, string expected)
    {
        Lay(folders);

        // The runtime gives the program's folder with a trailing separator.
        var found = AssetLibrary.Locate(null, Path.Combine(_root, program) + Path.DirectorySeparatorChar);

        Assert.Equal(Path.Combine(_root, expected), Path.TrimEndingDirectorySeparator(found));
    }

    [Fact]
    public void A_given_folder_wins_and_a_missing_one_names_the_folder_beside_the_program()
    {
        Lay("game/assets");
        var program = Path.Combine(_root, "game");

        Assert.Equal("/somewhere/else", AssetLibrary.Locate("/somewhere/else", program));

        var lonely = Path.Combine(_root, "lonely", "bin");
        Directory.CreateDirectory(lonely);
        Assert.Equal(Path.Combine(lonely, "assets"), AssetLibrary.Locate(null, lonely));
    }
}
