/*
 * Checks DataAssetLoader twice over: against the shipped assets, and against small asset folders
 * written to disk for a single test. The nested Fixture builds a folder that loads without error;
 * a bad-data case then rewrites or removes one part of it and expects Load to throw a
 * DataAssetException for that part. Load reads the folder when it is called, so changes to the
 * files have to come before it. Fixture copies its picture, sound and config from the shipped
 * assets, so these tests need those as well. Each Fixture has its own temporary folder, so tests
 * share no files.
 */
using System.Text.Json.Nodes;
using ToyPhone.Engine.Assets;
using ToyPhone.Game.Calls;
using ToyPhone.Game.Language;
using ToyPhone.Game.Scene;

namespace ToyPhone.Tests.Assets;

public class DataAssetLoaderTests
{
    /// <summary>
    /// Runs on the real assets, so it fixes rules for their content as well as for loading: adding
    /// or replacing a shipped picture, clip or animal can fail here although the loader is
    /// unchanged.
    /// </summary>
    [Fact]
    public void The_shipped_data_assets_load_with_three_full_key_sets_and_a_catalogue_of_real_clips()
    {
        var assets = new AssetLibrary(AssetLibrary.Locate());
        var data = new DataAssetLoader(assets).LoadAll();

        // Compares the order too, so the same three sets in another order fail.
        Assert.Equal(new[] { "animals", "numbers", "music" }, data.KeySets.Select(s => s.Name));
        Assert.All(data.KeySets, s =>
        {
            Assert.Equal(DataAssetLoader.KeysPerSet, s.Pictures.Count);
            Assert.Equal(DataAssetLoader.KeysPerSet, s.Sounds.Count);
            // InRange includes both ends, here and in the checks below.
            Assert.All(s.Sounds, c => Assert.InRange(c.Length, 0.2, 2.5));
            Assert.All(s.Pictures, p => Assert.InRange(p.Width, 128, 512));
        });
        Assert.True(data.Animals.Count >= 12);
        // A repeated name makes the distinct count smaller than the full one. CallPlay.Animal also
        // relies on this, since it finds an animal by name with Single.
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
        Assert.EndsWith("/assets/languages/en/policy/privacy-policy.html", data.Links.PrivacyPolicyUrl);
        Assert.EndsWith("/assets/languages/en/policy/terms-of-use.html", data.Links.TermsOfUseUrl);
        Assert.StartsWith("file:///", data.Links.PrivacyPolicyUrl);
        Assert.True(data.Links.PolicyVersion >= 1);
    }

    /// <summary>A small assets folder with one picture and one sound, and data files that tests bend.</summary>
    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// The order matters: the folders must exist before Write, which makes none, and s.ogg must
        /// be in Root before AddLanguage, which copies it from there.
        /// </summary>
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
                // Each set gets the name "set", so a test that wants one of them has to tell it
                // apart by something else.
                Write(file, KeySet(12, 12));
            }
            // Both animals are named "Cow" by the Animal helper; only the ids, taken from the file
            // names and the catalogue, differ.
            Write("data/animals/cow.json", Animal("Ground", "s.ogg"));
            Write("data/animals/frog.json", Animal("Water", "s.ogg"));
            Write(DataAssetLoader.CatalogueFile, new JsonObject { ["animals"] = new JsonArray("cow", "frog") });
            Write(DataAssetLoader.ConfigFile, JsonNode.Parse(File.ReadAllText(real.FullPath(DataAssetLoader.ConfigFile)))!);
            Write(DataAssetLoader.LinksFile, Links("https://example.org/privacy-policy", "https://example.org/tou"));
            // English must be there for a load to succeed; German is the second language that the
            // cases can damage while English stays whole.
            AddLanguage("en");
            AddLanguage("de");
        }

        /// <summary>A language's folder: its texts, its goodbye and its twelve spoken numbers.</summary>
        public void AddLanguage(string code, string numbersClip = "s.ogg")
        {
            // Also makes the language's own folder on the way, which the texts and the goodbye
            // need. Adding the same code twice throws, because File.Copy does not overwrite.
            Directory.CreateDirectory(Path.Combine(Root, "languages", code, "numbers"));
            Write(DataAssetLoader.TextsFile(code), Texts(code));
            File.Copy(Path.Combine(Root, "s.ogg"), Path.Combine(Root, DataAssetLoader.GoodbyeFile(code)));
            for (var i = 0; i < 12; i++)
            {
                // The clips are 0.ogg to 11.ogg, one for each key of a set. The source is a path
                // relative to Root and must already exist.
                File.Copy(Path.Combine(Root, numbersClip), Path.Combine(Root, "languages", code, "numbers", $"{i}.ogg"));
            }
        }

        public string Root { get; }

        /// <summary>
        /// The two counts are separate so that one list can be short while the other is right:
        /// KeySet(11, 12) is wrong in its pictures alone. The cast inside Select makes a new node
        /// per entry, which is needed because a JsonNode can have only one parent.
        /// </summary>
        public static JsonObject KeySet(int pictures, int sounds) => new()
        {
            ["name"] = "set",
            ["btnImage"] = new JsonArray(Enumerable.Repeat("p.png", pictures).Select(p => (JsonNode)p!).ToArray()),
            ["btnAudio"] = new JsonArray(Enumerable.Repeat("s.ogg", sounds).Select(p => (JsonNode)p!).ToArray()),
        };

        /// <summary>
        /// Without any sounds given, the field is still written, as an empty array.
        /// </summary>
        public static JsonObject Animal(string bgType, params string[] sounds) => new()
        {
            ["name"] = "Cow",
            ["btnImg"] = "p.png",
            ["avatarImg"] = "p.png",
            ["bgType"] = bgType,
            ["sounds"] = new JsonArray(sounds.Select(s => (JsonNode)s!).ToArray()),
        };

        /// <summary>A full language file for the fixture's two animals; each text names its language and key.</summary>
        public static JsonObject Texts(string code)
        {
            var texts = new JsonObject();
            // The ids must match the fixture's catalogue: a missing animal name and an unknown key
            // are both refused by the loader.
            foreach (var key in TextKeys.For(new[] { "cow", "frog" }))
            {
                // For example "de:animal.frog", so a text taken from the wrong language or key
                // shows in the value.
                texts[key] = $"{code}:{key}";
            }
            return texts;
        }

        /// <summary>A key set whose sounds each language speaks, from the folder of that name in its own folder.</summary>
        public static JsonObject SpokenKeySet(string folder)
        {
            // The plain btnAudio list stays in the set beside the language field, and the folder
            // name is passed on unchecked so that a test can give a bad one.
            var set = KeySet(12, 12);
            set[DataAssetLoader.LanguageSoundsField] = folder;
            return set;
        }

        public static JsonObject Links(string policy, string terms) => new() { ["PrivacyPolicyUrl"] = policy, ["TermsOfUseUrl"] = terms, ["PolicyVersion"] = 1 };

        /// <summary>
        /// Replaces a file that is already there, which is how a case swaps one of the
        /// constructor's good files for a bad one.
        /// </summary>
        public void Write(string file, JsonNode json) => File.WriteAllText(Path.Combine(Root, file), json.ToJsonString());

        /// <summary>
        /// Takes raw text, since a JsonNode cannot hold broken JSON.
        /// </summary>
        public void WriteText(string file, string text) => File.WriteAllText(Path.Combine(Root, file), text);

        public GameData Load() => new DataAssetLoader(new AssetLibrary(Root)).LoadAll();

        public void Dispose() => Directory.Delete(Root, recursive: true);
    }

    /// <summary>
    /// The first column must equal a case label in the test below. File and field are compared
    /// exactly with the exception's own, so file uses forward slashes and may be a folder, and
    /// field may carry an index or a marker such as "(file)".
    /// </summary>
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
        { "a missing text", "languages/de/texts.json", "gate.hint", "is missing" },
        { "a missing animal name", "languages/en/texts.json", "animal.frog", "is missing" },
        { "an unknown text", "languages/de/texts.json", "gate.hnit", "unknown key" },
        { "an empty text", "languages/de/texts.json", "consent.agree", "is empty" },
        { "a number as text", "languages/de/texts.json", "rate.rate", "not text" },
        { "a language without texts", "languages/fr/texts.json", "(file)", "not found" },
        { "a language without its goodbye", "languages/de", "goodbye", "sound \"languages/de/goodbye.ogg\" not found" },
        { "no English", "languages/en", "(folder)", "en is the reference language" },
        { "a language code in capitals", "languages/DE", "(folder)", "not a language code" },
        { "a language code with an underscore", "languages/pt_BR", "(folder)", "not a language code" },
        { "a spoken-clips folder that climbs out", "data/keys/numbers.json", "btnAudioByLanguage", "not the name of a folder" },
        { "a missing spoken clip of a language", "data/keys/numbers.json", "btnAudioByLanguage (de)", "sound \"languages/de/numbers/3.ogg\" not found" },
    };

    /// <summary>
    /// Each row starts from a fresh, good fixture. A row whose problem has no case leaves the
    /// fixture intact, so nothing is thrown and the test fails rather than passing unnoticed.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadData))]
    public void Bad_data_is_refused_with_a_message_naming_the_file_and_the_field(string problem, string file, string field, string words)
    {
        using var f = new Fixture();
        switch (problem)
        {
            case "a missing picture":
                var set = Fixture.KeySet(12, 12);
                // Index 11 is the last of twelve, so the count stays right and the missing file is
                // the one thing wrong.
                set["btnImage"]![11] = "gone.png";
                f.Write(file, set);
                break;
            case "a missing sound":
                // The first clip exists, so the error has to point at sounds[1].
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
                // .NET enum parsing accepts digits as well as names, so a number in quotes needs
                // its own case beside the unknown name.
                f.Write(file, Fixture.Animal("0", "s.ogg"));
                break;
            case "a path out of the folder":
                var escaping = Fixture.KeySet(12, 12);
                escaping["btnImage"]![0] = "../../etc/passwd";
                f.Write(file, escaping);
                break;
            case "an animal id with a path":
                // The good id comes first, so the error has to carry the index 1.
                f.Write(file, new JsonObject { ["animals"] = new JsonArray("cow", "../frog") });
                break;
            case "a plain-http policy address":
                f.Write(file, Fixture.Links("http://example.org/privacy-policy", "https://example.org/tou"));
                break;
            case "a script as terms address":
                f.Write(file, Fixture.Links("https://example.org/privacy-policy", "javascript:alert(1)"));
                break;
            case "a missing text":
                var missing = Fixture.Texts("de");
                missing.Remove(field);
                f.Write(file, missing);
                break;
            case "a missing animal name":
                var nameless = Fixture.Texts("en");
                nameless.Remove(field);
                f.Write(file, nameless);
                break;
            case "an unknown text":
                var unknown = Fixture.Texts("de");
                // The correct gate.hint stays in the file, so the misspelt key is reported as
                // unknown, not the right one as missing.
                unknown[field] = "Bitte Geburtsjahr";
                f.Write(file, unknown);
                break;
            case "an empty text":
                var empty = Fixture.Texts("de");
                // Two spaces, not a zero-length text: blank counts as empty.
                empty[field] = "  ";
                f.Write(file, empty);
                break;
            case "a number as text":
                var number = Fixture.Texts("de");
                number[field] = 5;
                f.Write(file, number);
                break;
            case "a language without texts":
                // The bare folder is enough to make the loader expect a language there.
                Directory.CreateDirectory(Path.Combine(f.Root, "languages", "fr"));
                break;
            case "a language without its goodbye":
                File.Delete(Path.Combine(f.Root, file, "goodbye.ogg"));
                break;
            case "no English":
                Directory.Delete(Path.Combine(f.Root, file), recursive: true);
                break;
            case "a language code in capitals":
            case "a language code with an underscore":
                // The folder is left without texts, yet the error must be about its name, not
                // about the missing file.
                Directory.CreateDirectory(Path.Combine(f.Root, file));
                break;
            case "a spoken-clips folder that climbs out":
                f.Write(file, Fixture.SpokenKeySet("../numbers"));
                break;
            case "a missing spoken clip of a language":
                f.Write(file, Fixture.SpokenKeySet("numbers"));
                // English keeps all its clips, so the field has to name the language at fault:
                // "btnAudioByLanguage (de)".
                File.Delete(Path.Combine(f.Root, "languages", "de", "numbers", "3.ogg"));
                break;
            case "a file outside the assets":
                f.Write(file, Fixture.Links("file:///etc/passwd", "https://example.org/tou"));
                break;
            case "a path that climbs out of the assets":
                // A page that exists, in a folder beside the assets folder.
                var beside = Directory.CreateTempSubdirectory("toyphone-beside-").FullName;
                File.WriteAllText(Path.Combine(beside, "outside.html"), "<p>not ours</p>");
                // Both temporary folders have the same parent, so one step up from Root reaches
                // the page. Since it exists, it must be refused for where it lies.
                f.Write(file, Fixture.Links("https://example.org/privacy-policy", "../" + Path.GetFileName(beside) + "/outside.html"));
                break;
            case "a page that was not shipped":
                // The opposite case: the path stays inside the assets folder, but no such file is
                // there.
                f.Write(file, Fixture.Links("languages/xx/policy/privacy-policy.html", "https://example.org/tou"));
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

        // Throws accepts exactly this type, so a plain file or JSON exception escaping from the
        // loader fails the test.
        var error = Assert.Throws<DataAssetException>(f.Load);

        Assert.Equal(file, error.File);
        Assert.Equal(field, error.Field);
        Assert.StartsWith(file + ": " + field + ": ", error.Message);
        Assert.Contains(words, error.Message);
    }

    /// <summary>
    /// The baseline for the bad-data cases: if this fails, look at the fixture first, because their
    /// errors may then come from it and not from the damage they do.
    /// </summary>
    [Fact]
    public void The_fixture_itself_loads()
    {
        using var f = new Fixture();
        Assert.Equal(2, f.Load().Animals.Count);
    }

    [Fact]
    public void Each_language_gets_its_texts_and_a_key_set_its_clips_for_the_languages_that_have_their_own()
    {
        using var f = new Fixture();
        // Added before es-419 on purpose for the order check below: the result must follow the
        // codes, not the order of creation.
        f.AddLanguage("pt-BR");
        f.AddLanguage("es-419");
        f.Write("data/keys/numbers.json", Fixture.SpokenKeySet("numbers"));

        var data = f.Load();

        // English first, the others in the order of their codes.
        Assert.Equal(new[] { "en", "de", "es-419", "pt-BR" }, data.Languages.Select(l => l.Code));
        Assert.Equal("de:animal.frog", data.Languages[1][TextKeys.Animal("frog")]);
        Assert.EndsWith("languages/pt-BR/goodbye.ogg", data.Languages[3].Goodbye!.Path.Replace('\\', '/'));
        Assert.Equal(new[] { "cow", "frog" }, data.Animals.Select(a => a.id));
        // All three sets are named "set", so the name alone would make Single throw; having clips
        // by language picks out the rewritten one.
        var numbers = data.KeySets.Single(s => s.Name == "set" && s.SoundsByLanguage.Count > 0);
        Assert.Equal(new[] { "en", "de", "es-419", "pt-BR" }, numbers.SoundsByLanguage.Keys);
        // Shows that clips are placed by number. Sorted as text the files would run 0, 1, 10, 11,
        // 2 and so on, and position 11 would hold 9.ogg.
        Assert.EndsWith("languages/de/numbers/11.ogg", numbers.SoundsByLanguage["de"][11].Path.Replace('\\', '/'));
        // The set's own clips still come from btnAudio.
        Assert.EndsWith("s.ogg", numbers.Sounds[0].Path);
    }

    [Fact]
    public void The_shipped_languages_are_English_first_each_named_in_itself_with_every_animal_named_and_nothing_left_in_English()
    {
        var root = AssetLibrary.Locate();
        var data = new DataAssetLoader(new AssetLibrary(root)).LoadAll();

        Assert.Equal("en", data.Languages[0].Code);
        // Each folder under languages must have become a language, so one that is skipped silently
        // is noticed.
        Assert.Equal(Directory.GetDirectories(Path.Combine(root, DataAssetLoader.LanguagesFolder)).Length, data.Languages.Count);
        Assert.Equal(data.Languages.Count, data.Languages.Select(l => l.Name).Distinct().Count());
        // A translation that kept an English text by mistake shows up as the same text in two
        // languages; a word that is rightly the same (a cognate such as "Volume") is on the
        // language's own list of them.
        foreach (var language in data.Languages.Skip(1))
        {
            var cognates = SameAsEnglish(root, language.Code);
            var same = TextKeys.Fixed.Where(k => language[k] == data.Languages[0][k] && !cognates.Contains(k)).ToArray();
            Assert.True(same.Length == 0, $"{language.Code} keeps English texts: {string.Join(", ", same)} (a cognate goes on {DataAssetLoader.SameAsEnglishFile(language.Code)})");
            // Keeps the list itself up to date: an entry fails if it is no fixed key, or if its
            // text now differs from the English. The key test comes first, so an unknown entry is
            // never looked up in the language.
            var listedButDifferent = cognates.Where(k => !TextKeys.Fixed.Contains(k) || language[k] != data.Languages[0][k]).ToArray();
            Assert.True(listedButDifferent.Length == 0, $"{language.Code} lists as the same as English: {string.Join(", ", listedButDifferent)}");
        }
    }

    /// <summary>
    /// Reads one key per line and skips blank lines and those starting with #, after trimming, so
    /// an indented # counts too. A language without the file has no allowed matches.
    /// </summary>
    private static HashSet<string> SameAsEnglish(string root, string code)
    {
        var file = Path.Combine(root, DataAssetLoader.SameAsEnglishFile(code));
        return File.Exists(file)
            ? File.ReadAllLines(file).Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#')).ToHashSet(StringComparer.Ordinal)
            : new HashSet<string>(StringComparer.Ordinal);
    }
}
