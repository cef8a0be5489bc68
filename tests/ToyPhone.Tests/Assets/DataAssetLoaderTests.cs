using System.Text.Json.Nodes;
using ToyPhone.Engine.Assets;
using ToyPhone.Game.Calls;
using ToyPhone.Game.Scene;

namespace ToyPhone.Tests.Assets;

public class DataAssetLoaderTests
{
    [Fact]
    public void The_shipped_data_assets_load_with_three_full_key_sets_and_a_catalogue_of_real_clips()
    {
        var assets = new AssetLibrary(AssetLibrary.Locate());
        var data = new DataAssetLoader(assets).LoadAll();

        Assert.Equal(new[] { "animals", "numbers", "music" }, data.KeySets.Select(s => s.Name));
        Assert.All(data.KeySets, s =>
        {
            Assert.Equal(DataAssetLoader.KeysPerSet, s.Pictures.Count);
            Assert.Equal(DataAssetLoader.KeysPerSet, s.Sounds.Count);
            Assert.All(s.Sounds, c => Assert.InRange(c.Length, 0.2, 2.5));
            Assert.All(s.Pictures, p => Assert.InRange(p.Width, 128, 512));
        });
        Assert.True(data.Animals.Count >= 12);
        Assert.Equal(data.Animals.Count, data.Animals.Select(a => a.name).Distinct().Count());
        Assert.Contains(data.Animals, a => a.bgType == AnimalScriptable.BGType.Water);
        Assert.Contains(data.Animals, a => a.bgType == AnimalScriptable.BGType.Ground);
        Assert.All(data.Animals, a =>
        {
            Assert.True(a.sounds.Count >= 2, a.name);
            Assert.All(a.sounds, c => Assert.InRange(c.Length, 0.5, 4.0));
        });
        Assert.Equal("", data.Config.AttributionDevKey);
        Assert.False(data.Config.AdsEnabled);
        Assert.EndsWith("/assets/policy/en/privacy-policy.html", data.Links.PrivacyPolicyUrl);
        Assert.EndsWith("/assets/policy/en/terms-of-use.html", data.Links.TermsOfUseUrl);
        Assert.StartsWith("file:///", data.Links.PrivacyPolicyUrl);
        Assert.True(data.Links.PolicyVersion >= 1);
    }

    /// <summary>A small assets folder with one picture and one sound, and data files that tests bend.</summary>
    private sealed class Fixture : IDisposable
    {
        public Fixture()
        {
            var real = new AssetLibrary(AssetLibrary.Locate());
            Root = Directory.CreateTempSubdirectory("toyphone-assets-").FullName;
            Directory.CreateDirectory(Path.Combine(Root, "data", "keys"));
            Directory.CreateDirectory(Path.Combine(Root, "data", "animals"));
            File.Copy(real.FullPath("pictures/keys/animals/0.png"), Path.Combine(Root, "p.png"));
            File.Copy(real.FullPath("sounds/keys/animals/0.ogg"), Path.Combine(Root, "s.ogg"));
            foreach (var file in DataAssetLoader.KeySetFiles)
            {
                Write(file, KeySet(12, 12));
            }
            Write("data/animals/cow.json", Animal("Ground", "s.ogg"));
            Write("data/animals/frog.json", Animal("Water", "s.ogg"));
            Write(DataAssetLoader.CatalogueFile, new JsonObject { ["animals"] = new JsonArray("cow", "frog") });
            Write(DataAssetLoader.ConfigFile, JsonNode.Parse(File.ReadAllText(real.FullPath(DataAssetLoader.ConfigFile)))!);
            Write(DataAssetLoader.LinksFile, Links("https://example.org/privacy-policy", "https://example.org/tou"));
        }

        public string Root { get; }

        public static JsonObject KeySet(int pictures, int sounds) => new()
        {
            ["name"] = "set",
            ["btnImage"] = new JsonArray(Enumerable.Repeat("p.png", pictures).Select(p => (JsonNode)p!).ToArray()),
            ["btnAudio"] = new JsonArray(Enumerable.Repeat("s.ogg", sounds).Select(p => (JsonNode)p!).ToArray()),
        };

        public static JsonObject Animal(string bgType, params string[] sounds) => new()
        {
            ["name"] = "Cow",
            ["btnImg"] = "p.png",
            ["avatarImg"] = "p.png",
            ["bgType"] = bgType,
            ["sounds"] = new JsonArray(sounds.Select(s => (JsonNode)s!).ToArray()),
        };

        public static JsonObject Links(string policy, string terms) => new() { ["PrivacyPolicyUrl"] = policy, ["TermsOfUseUrl"] = terms, ["PolicyVersion"] = 1 };

        public void Write(string file, JsonNode json) => File.WriteAllText(Path.Combine(Root, file), json.ToJsonString());

        public void WriteText(string file, string text) => File.WriteAllText(Path.Combine(Root, file), text);

        public GameData Load() => new DataAssetLoader(new AssetLibrary(Root)).LoadAll();

        public void Dispose() => Directory.Delete(Root, recursive: true);
    }

    public static TheoryData<string, string, string, string> BadData => new()
    {
        // what is wrong, file, field, words of the message
        { "a missing picture", "data/keys/music.json", "btnImage[11]", "not found" },
        { "a missing sound", "data/animals/frog.json", "sounds[1]", "not found" },
        { "a set with 11 pictures", "data/keys/numbers.json", "btnImage", "11 pictures" },
        { "a set with 11 sounds", "data/keys/animals.json", "btnAudio", "11 sounds" },
        { "an animal without a voice", "data/animals/cow.json", "sounds", "at least one voice clip" },
        { "a catalogue of one animal", "data/catalogue.json", "animals", "at least 2" },
        { "an unknown background", "data/animals/frog.json", "bgType", "\"Sky\"" },
        { "a numeric background", "data/animals/frog.json", "bgType", "\"0\"" },
        { "a path out of the folder", "data/keys/music.json", "btnImage[0]", "leaves the assets folder" },
        { "an animal id with a path", "data/catalogue.json", "animals[1]", "not an animal id" },
        { "broken JSON", "data/animals/cow.json", "(file)", "not valid JSON" },
        { "a plain-http policy address", "data/links.json", "PrivacyPolicyUrl", "neither an https address nor a file of the game" },
        { "a script as terms address", "data/links.json", "TermsOfUseUrl", "neither an https address nor a file of the game" },
        { "a file outside the assets", "data/links.json", "PrivacyPolicyUrl", "not a file inside the assets folder" },
        { "a path that climbs out of the assets", "data/links.json", "TermsOfUseUrl", "not a file inside the assets folder" },
        { "a page that was not shipped", "data/links.json", "PrivacyPolicyUrl", "not a file inside the assets folder" },
        { "no policy version", "data/links.json", "PolicyVersion", "not a whole number" },
    };

    [Theory]
    [MemberData(nameof(BadData))]
    public void Bad_data_is_refused_with_a_message_naming_the_file_and_the_field(string problem, string file, string field, string words)
    {
        using var f = new Fixture();
        switch (problem)
        {
            case "a missing picture":
                var set = Fixture.KeySet(12, 12);
                set["btnImage"]![11] = "gone.png";
                f.Write(file, set);
                break;
            case "a missing sound":
                f.Write(file, Fixture.Animal("Water", "s.ogg", "gone.ogg"));
                break;
            case "a set with 11 pictures":
                f.Write(file, Fixture.KeySet(11, 12));
                break;
            case "a set with 11 sounds":
                f.Write(file, Fixture.KeySet(12, 11));
                break;
            case "an animal without a voice":
                f.Write(file, Fixture.Animal("Ground"));
                break;
            case "a catalogue of one animal":
                f.Write(file, new JsonObject { ["animals"] = new JsonArray("cow") });
                break;
            case "an unknown background":
                f.Write(file, Fixture.Animal("Sky", "s.ogg"));
                break;
            case "a numeric background":
                f.Write(file, Fixture.Animal("0", "s.ogg"));
                break;
            case "a path out of the folder":
                var escaping = Fixture.KeySet(12, 12);
                escaping["btnImage"]![0] = "../../etc/passwd";
                f.Write(file, escaping);
                break;
            case "an animal id with a path":
                f.Write(file, new JsonObject { ["animals"] = new JsonArray("cow", "../frog") });
                break;
            case "a plain-http policy address":
                f.Write(file, Fixture.Links("http://example.org/privacy-policy", "https://example.org/tou"));
                break;
            case "a script as terms address":
                f.Write(file, Fixture.Links("https://example.org/privacy-policy", "javascript:alert(1)"));
                break;
            case "a file outside the assets":
                f.Write(file, Fixture.Links("file:///etc/passwd", "https://example.org/tou"));
                break;
            case "a path that climbs out of the assets":
                // A page that exists, in a folder beside the assets folder.
                var beside = Directory.CreateTempSubdirectory("toyphone-beside-").FullName;
                File.WriteAllText(Path.Combine(beside, "outside.html"), "<p>not ours</p>");
                f.Write(file, Fixture.Links("https://example.org/privacy-policy", "../" + Path.GetFileName(beside) + "/outside.html"));
                break;
            case "a page that was not shipped":
                f.Write(file, Fixture.Links("policy/xx/privacy-policy.html", "https://example.org/tou"));
                break;
            case "no policy version":
                var links = Fixture.Links("https://example.org/privacy-policy", "https://example.org/tou");
                links.Remove("PolicyVersion");
                f.Write(file, links);
                break;
            case "broken JSON":
                f.WriteText(file, "{\"name\": \"Cow\",");
                break;
        }

        var error = Assert.Throws<DataAssetException>(f.Load);

        Assert.Equal(file, error.File);
        Assert.Equal(field, error.Field);
        Assert.StartsWith(file + ": " + field + ": ", error.Message);
        Assert.Contains(words, error.Message);
    }

    [Fact]
    public void The_fixture_itself_loads()
    {
        using var f = new Fixture();
        Assert.Equal(2, f.Load().Animals.Count);
    }
}
