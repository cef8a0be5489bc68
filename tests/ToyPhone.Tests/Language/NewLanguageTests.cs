using System.Diagnostics;
using System.Text.Json.Nodes;
using ToyPhone.Engine.Assets;
using ToyPhone.Engine.Logging;
using ToyPhone.Engine.Ui;
using ToyPhone.Game.Language;
using ToyPhone.Game.Scene;
using ToyPhone.Tests.Adult;
using ToyPhone.Tests.Keypad;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Language;

/// <summary>
/// A contributor adds a language by the contributing guide's steps alone, in a scratch copy of the
/// assets and the asset build: the game starts in it, shows its texts, speaks its numbers, names
/// its animals and offers it on the settings panel. The language is made up ("qaa", the first of
/// the codes kept for private use), spoken by espeak-ng's Esperanto voice.
/// </summary>
public class NewLanguageTests
{
    private const string Code = "qaa";
    private const string Name = "Qaa-lingvo";

    [Fact]
    public void A_language_added_by_the_guides_steps_starts_and_plays()
    {
        var scratch = Directory.CreateTempSubdirectory("toyphone-new-language-").FullName;
        try
        {
            var assets = ScratchCopy(scratch);
            var folder = Path.Combine(assets, DataAssetLoader.LanguageFolder(Code));

            // 1. Copy the English folder, without its spoken clips.
            CopyFolder(Path.Combine(assets, DataAssetLoader.LanguageFolder("en")), folder);
            Directory.Delete(Path.Combine(folder, "numbers"), recursive: true);
            File.Delete(Path.Combine(folder, "goodbye.ogg"));

            // 2. Translate the texts, the pages, the menu entry and what the voice says.
            var texts = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, "texts.json")))!.AsObject();
            foreach (var key in texts.Select(p => p.Key).ToList())
            {
                texts[key] = Translated(texts[key]!.GetValue<string>());
            }
            texts[TextKeys.LanguageName] = Name;
            File.WriteAllText(Path.Combine(folder, "texts.json"), texts.ToJsonString());
            foreach (var page in Directory.GetFiles(Path.Combine(folder, "policy")))
            {
                File.WriteAllText(page, File.ReadAllText(page).Replace("<html lang=\"en\">", $"<html lang=\"{Code}\">", StringComparison.Ordinal));
            }
            var menu = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, "menu.json")))!.AsObject();
            menu["genericName"] = "Ludila telefono";
            File.WriteAllText(Path.Combine(folder, "menu.json"), menu.ToJsonString());
            File.WriteAllText(Path.Combine(folder, "speech.json"), new JsonObject
            {
                ["engine"] = "espeak-ng",
                ["voice"] = "eo+f3",
                ["speed"] = 115,
                ["numbers"] = new JsonArray("unu", "du", "tri", "kvar", "kvin", "ses", "sep", "ok", "naŭ", "stelo", "nul", "kradon"),
                ["goodbye"] = "Ĝis revido! Ĝis baldaŭ!",
            }.ToJsonString());

            // 3. The asset build speaks the numbers and the goodbye, and credits them.
            RunBuild(scratch);
            Assert.Equal(12, Directory.GetFiles(Path.Combine(folder, "numbers"), "*.ogg").Length);
            Assert.Contains($"| languages/{Code}/goodbye.ogg | \"Ĝis revido! Ĝis baldaŭ!\" |", File.ReadAllText(Path.Combine(assets, "CREDITS.md")));

            // The game starts in the new language and plays in it.
            var data = new DataAssetLoader(new AssetLibrary(assets)).LoadAll();
            var ours = data.Languages.Single(l => l.Code == Code);
            using var game = new TestGame(agreedToPrivacy: false, assetsRoot: assets, runOptions: new Dictionary<string, string> { [LanguageStart.RunOption] = Code });
            game.Frames(2);
            Assert.Equal(Code, game.Get<GameLanguage>().Code);
            Assert.Equal(ours[TextKeys.ConsentTitle], Text(game, "Block/title"));
            game.Tap("Block/agreeBtn");
            Assert.Equal(ours[TextKeys.GateHint], Text(game, "_parentControl/hint"));
            game.PassGate();
            Assert.False(game.Shown("Block"));
            game.Tap("settingsBtn");
            Assert.Equal(Name, Text(game, $"settingsController/languages/{Code}/name"));
            game.Tap("settingsController/closeBtn");

            game.Tap("soundsBtn");
            game.PressKey(4);
            Assert.EndsWith($"languages/{Code}/numbers/4.ogg", game.KeySounds().Last().Clip.Replace('\\', '/'));
            game.Tap("callAnimalBtn");
            game.Frames(2);
            var animal = game.Get<ToyPhone.Game.Calls.AnimalCallController>().currentAnimal!;
            Assert.Equal(ours[TextKeys.Animal(animal.id)], Text(game, "animalCall/animalName"));
            Assert.False(game.Logged(LogLevel.Error, ""));
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
    }

    /// <summary>A stand-in translation of the same length: every word turned around.</summary>
    private static string Translated(string english) =>
        string.Join(" ", english.Split(' ').Select(w => new string(w.Reverse().ToArray())));

    private static string Text(TestGame game, string name) => game.Object(name).GetComponent<TextLabel>()!.Text;

    /// <summary>
    /// A scratch checkout: the asset build's tools copied, and an assets folder whose data, language
    /// folders and credits are copied and whose pictures, sounds, font and licences are linked.
    /// Returns the assets folder.
    /// </summary>
    private static string ScratchCopy(string scratch)
    {
        var real = AssetLibrary.Locate();
        var assets = Path.Combine(scratch, "assets");
        Directory.CreateDirectory(assets);
        foreach (var entry in Directory.GetFileSystemEntries(real))
        {
            var name = Path.GetFileName(entry);
            var target = Path.Combine(assets, name);
            if (name is "pictures" or "sounds" or "fonts" or "licenses")
            {
                Directory.CreateSymbolicLink(target, entry);
            }
            else if (Directory.Exists(entry))
            {
                CopyFolder(entry, target);
            }
            else
            {
                File.Copy(entry, target);
            }
        }
        CopyFolder(Path.Combine(real, "..", "tools", "assets"), Path.Combine(scratch, "tools", "assets"));
        return assets;
    }

    private static void RunBuild(string scratch)
    {
        var build = new ProcessStartInfo(Path.Combine(scratch, "tools", "assets", "build"), new[] { "--language", Code })
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            // The build measures with the game's meter, built with the tests.
            Environment = { ["SKIP_INSTALL"] = "1", ["TOYPHONE_METER"] = $"dotnet \"{Path.Combine(AppContext.BaseDirectory, "toyphone-meter.dll")}\"" },
        };
        using var process = Process.Start(build)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(3)), "the asset build did not end in 3 minutes");
        Assert.True(process.ExitCode == 0, $"tools/assets/build --language {Code} exited {process.ExitCode} (it needs espeak-ng, sox, vorbis-tools and python3-numpy):\n{output.Result}\n{errors.Result}");
    }

    private static void CopyFolder(string from, string to) => PatchedAssets.CopyFolder(from, to);
}
