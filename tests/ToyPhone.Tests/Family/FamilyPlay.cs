using ToyPhone.Game.Family;
using ToyPhone.Tests.Adult;
using ToyPhone.Tests.Calls;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Family;

/// <summary>What a grown-up does on the Family panel, and what the family's store holds.</summary>
public static class FamilyPlay
{
    public static FamilyBook Book(this TestGame game) => game.Get<FamilyBook>();

    public static FamilyPanel Panel(this TestGame game) => game.Get<FamilyPanel>();

    public static string StorePath(this TestGame game) => Path.Combine(game.DataDir, FamilyBook.StoreFolderName);

    /// <summary>The settings panel, the family button, a grown-up's year at the gate: the Family panel opens.</summary>
    public static void OpenFamilyPanel(this TestGame game)
    {
        game.Frames(1);
        game.Tap("settingsBtn");
        game.Tap("familyBtn");
        game.PassGate();
        Assert.True(game.Shown("familyPanel"));
    }

    /// <summary>The panel again, with the settings panel still open under it.</summary>
    public static void OpenFamilyPanelAgain(this TestGame game)
    {
        game.Tap("familyBtn");
        game.PassGate();
        Assert.True(game.Shown("familyPanel"));
    }

    public static void Drop(this TestGame game, params string[] paths) => game.Player.Drop(paths);

    /// <summary>The panel's message line.</summary>
    public static string Message(this TestGame game) => game.Panel().message!.Text;

    public static string Text(this TestGame game, string key) => game.Get<ToyPhone.Game.Language.GameLanguage>().Text(key);

    /// <summary>A folder "family/NAME" in a data folder, with a photo and clips, as a grown-up fills it with a file manager.</summary>
    public static string CallerFolder(string dataDir, string name, int clips = 2)
    {
        var folder = Directory.CreateDirectory(Path.Combine(dataDir, FamilyBook.InboxFolderName, name)).FullName;
        FamilyFiles.Png(Path.Combine(folder, "photo.png"));
        for (var i = 0; i < clips; i++)
        {
            FamilyFiles.Clip(Path.Combine(folder, $"hello-{i}.wav"), 0.1f + 0.2f * i);
        }
        return folder;
    }

    /// <summary>A folder for the files a test hands over (inside the data folder, so it goes with it; the game never looks there).</summary>
    public static string Scratch(this TestGame game) => Directory.CreateDirectory(Path.Combine(game.DataDir, "handed-over")).FullName;
}
