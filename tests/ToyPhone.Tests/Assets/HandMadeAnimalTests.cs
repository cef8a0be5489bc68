using System.Diagnostics;
using System.Text.Json.Nodes;
using ToyPhone.Engine.Assets;
using ToyPhone.Engine.Ui;
using ToyPhone.Game.Calls;
using ToyPhone.Game.Language;
using ToyPhone.Game.Scene;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Assets;

/// <summary>
/// A contributor adds an animal by hand, by the contributing guide's steps alone, in a scratch copy
/// of the assets and the asset build: the game calls it, and the build's first steps, which decide
/// what a build replaces, keep every file of it, its place in the catalogue and its credits.
/// The zebra has no picture asleep, which the guide allows.
/// </summary>
public class HandMadeAnimalTests
{
    private const string Id = "zebra";
    private const string CreditRow = "| pictures/animals/zebra-portrait.png | a zebra's face | drawn by hand | ours |";

    [Fact]
    public void An_animal_added_by_hand_by_the_guides_steps_calls_and_survives_the_asset_build()
    {
        var scratch = Directory.CreateTempSubdirectory("toyphone-hand-made-").FullName;
        try
        {
            var assets = Path.Combine(scratch, "assets");
            var real = AssetLibrary.Locate();
            PatchedAssets.CopyFolder(real, assets);
            PatchedAssets.CopyFolder(Path.Combine(real, "..", "tools", "assets"), Path.Combine(scratch, "tools", "assets"));
            var shippedIds = Catalogue(assets);

            // The pictures and the clip, where the guide says they live (stand-ins copied from the horse).
            File.Copy(Path.Combine(assets, "pictures/animals/horse-button.png"), Path.Combine(assets, $"pictures/animals/{Id}-button.png"));
            File.Copy(Path.Combine(assets, "pictures/animals/horse-portrait.png"), Path.Combine(assets, $"pictures/animals/{Id}-portrait.png"));
            File.Copy(Path.Combine(assets, "sounds/voices/horse-1.ogg"), Path.Combine(assets, $"sounds/voices/{Id}-1.ogg"));
            File.Copy(Path.Combine(assets, "sounds/voices/horse-2.ogg"), Path.Combine(assets, $"sounds/voices/{Id}-2.ogg"));
            // Its data file, its id at the end of the catalogue, its name in every language.
            File.WriteAllText(Path.Combine(assets, $"data/animals/{Id}.json"), new JsonObject
            {
                ["name"] = "Zebra",
                ["btnImg"] = $"pictures/animals/{Id}-button.png",
                ["avatarImg"] = $"pictures/animals/{Id}-portrait.png",
                ["bgType"] = "Ground",
                ["sounds"] = new JsonArray($"sounds/voices/{Id}-1.ogg", $"sounds/voices/{Id}-2.ogg"),
            }.ToJsonString());
            var catalogue = JsonNode.Parse(File.ReadAllText(Path.Combine(assets, "data/catalogue.json")))!;
            catalogue["animals"]!.AsArray().Add(Id);
            File.WriteAllText(Path.Combine(assets, "data/catalogue.json"), catalogue.ToJsonString());
            foreach (var texts in Directory.GetFiles(Path.Combine(assets, "languages"), "texts.json", SearchOption.AllDirectories))
            {
                var node = JsonNode.Parse(File.ReadAllText(texts))!.AsObject();
                node[TextKeys.Animal(Id)] = "Zebra";
                File.WriteAllText(texts, node.ToJsonString());
            }
            // Its credits, in their own section at the end.
            File.AppendAllText(Path.Combine(assets, "CREDITS.md"), $"## Added by hand\n\n| file | what | source | licence |\n| --- | --- | --- | --- |\n{CreditRow}\n");

            // The game loads it as the shipped animals' tests ask (two clips or more, a picture for the
            // night screen: its portrait, dimmed) and calls it from the phone book.
            var zebra = new DataAssetLoader(new AssetLibrary(assets)).LoadAll().Animals.Single(a => a.id == Id);
            Assert.Same(zebra.avatarImg, zebra.asleepImg);
            Assert.Equal(2, zebra.sounds.Count);
            using (var game = new TestGame(assetsRoot: assets))
            {
                game.Frames(1);
                game.Get<ToyPhone.Game.Ui.UIController>().OpenNoteBook();
                game.Frames(1);
                game.Tap("animalsPanel/Zebra");
                game.Frames(2);
                Assert.Equal(Id, game.Get<AnimalCallController>().currentAnimal!.id);
                Assert.Equal("Zebra", game.Object("animalCall/animalName").GetComponent<TextLabel>()!.Text);

                // The day's time is up after the zebra's call: the night screen shows its portrait, dimmed.
                game.Get<ToyPhone.Game.Limits.Bedtime>().Sleep();
                game.Frames(1);
                var night = game.Object("sleepingAnimal").GetComponent<Image>()!;
                Assert.Equal($"pictures/animals/{Id}-portrait.png", night.Sprite!.Name);
                Assert.Equal(ToyPhone.Game.Limits.Bedtime.DimmedPortrait, night.Color);
            }

            // The build's first steps: what it made last time goes, and the zebra stays.
            var kept = RunForget(scratch);
            Assert.False(File.Exists(Path.Combine(assets, "pictures/animals/horse-button.png")), "a built picture was not replaced");
            foreach (var file in new[] { $"pictures/animals/{Id}-button.png", $"pictures/animals/{Id}-portrait.png", $"sounds/voices/{Id}-1.ogg", $"sounds/voices/{Id}-2.ogg", $"data/animals/{Id}.json" })
            {
                Assert.True(File.Exists(Path.Combine(assets, file)), $"the build removed the hand-made {file}");
            }
            Assert.Equal(shippedIds.Append(Id), Catalogue(assets));
            Assert.Contains(CreditRow, kept);
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
    }

    private static List<string> Catalogue(string assets) =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(assets, "data/catalogue.json")))!["animals"]!.AsArray().Select(a => a!.GetValue<string>()).ToList();

    /// <summary>Runs the asset build's first steps in the scratch checkout; returns what it printed (the credit rows it keeps).</summary>
    private static string RunForget(string scratch)
    {
        var start = new ProcessStartInfo("/usr/bin/python3", new[] { Path.Combine(scratch, "tools", "assets", "make.py"), "--forget", scratch })
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(2)), "make.py --forget did not end in 2 minutes");
        Assert.True(process.ExitCode == 0, $"make.py --forget exited {process.ExitCode} (it needs python3-numpy):\n{output.Result}\n{errors.Result}");
        return output.Result;
    }
}
