/*
 * Turns the JSON under the assets folder into one checked `GameData`, and stops at the first
 * problem with a `DataAssetException` naming the file and field. `LoadAll` starts with the
 * catalogue, because the animal ids decide which text keys each language must hold, and the
 * language codes in turn decide which spoken clips the key sets need. The public loaders open a
 * file through `Parse`, then read fields through small typed readers that refuse a missing or
 * wrongly typed value. `Picture` and `Sound` load the media named there, so a missing clip fails
 * during loading and not in play. The only state is the asset library; nothing is cached, so each
 * call reads the files again.
 */
using System.Text.Json;
using ToyPhone.Engine.Assets;
using ToyPhone.Engine.Audio;
using ToyPhone.Engine.Ui;
using ToyPhone.Game.Calls;
using ToyPhone.Game.Language;
using ToyPhone.Game.Services;

namespace ToyPhone.Game.Scene;

/// <summary>
/// Reads the data assets under assets/data and checks them before the scene uses them, so that a
/// bad file stops the game at start with a message naming the file and the field.
/// </summary>
public sealed class DataAssetLoader
{
    /// <summary>
    /// A lower bound for the picture and sound lists of a key set, but the exact number of clips
    /// read for each language.
    /// </summary>
    public const int KeysPerSet = 12;
    public const int MinimumAnimals = 2;
    /// <summary>
    /// The key sets in `GameData` stand in this order, since `LoadAll` maps the array one to one.
    /// </summary>
    public static readonly string[] KeySetFiles = { "data/keys/animals.json", "data/keys/numbers.json", "data/keys/music.json" };
    public const string CatalogueFile = "data/catalogue.json";
    public const string ConfigFile = "data/TalonTemplateConfig.json";
    public const string LinksFile = "data/links.json";

    /// <summary>
    /// The folder of the languages: one folder a language, named by its code ("de", "pt-BR",
    /// "es-419"), holding all of that language. A language is there when its folder is.
    /// </summary>
    public const string LanguagesFolder = "languages";

    /// <summary>
    /// The field of a key set that names the folder, inside each language's folder, of the
    /// twelve clips spoken in that language ("numbers": languages/CODE/numbers/0.ogg to 11.ogg).
    /// </summary>
    public const string LanguageSoundsField = "btnAudioByLanguage";

    /// <summary>
    /// Relative to the assets root and written with forward slashes; the same string also serves as
    /// the file name in error messages.
    /// </summary>
    public static string LanguageFolder(string code) => $"{LanguagesFolder}/{code}";

    public static string TextsFile(string code) => $"{LanguageFolder(code)}/texts.json";

    /// <summary>
    /// The keys whose text is rightly the same as English's in a language (a cognate such as
    /// "Volume"), one a line: the check for texts left untranslated passes over them.
    /// </summary>
    public static string SameAsEnglishFile(string code) => $"{LanguageFolder(code)}/same-as-english.txt";

    /// <summary>What the calling animal says when the day's play time is up, made by the asset build.</summary>
    public static string GoodbyeFile(string code) => $"{LanguageFolder(code)}/goodbye.ogg";

    /// <summary>
    /// Resolves paths against the assets root and loads sprites and clips; the loader borrows it
    /// and never disposes of it.
    /// </summary>
    private readonly AssetLibrary _assets;

    public DataAssetLoader(AssetLibrary assets)
    {
        _assets = assets;
    }

    /// <summary>
    /// The order of the first three steps matters: animal ids feed the languages, and language
    /// codes feed the key sets. Any failure leaves as an exception, so a caller never gets a
    /// half-filled `GameData`.
    /// </summary>
    public GameData LoadAll()
    {
        var animals = LoadCatalogue();
        var languages = LoadLanguages(animals.Select(a => a.id));
        var codes = languages.Select(l => l.Code).ToArray();
        var sets = KeySetFiles.Select(f => LoadKeySet(f, codes)).ToArray();
        return new GameData(sets, animals, LoadConfig(), LoadLinks(), languages);
    }

    /// <summary>
    /// The codes of the languages, one a folder of <see cref="LanguagesFolder"/>: English, the
    /// reference language, first, then the others in the order of their codes.
    /// </summary>
    public IReadOnlyList<string> LanguageCodes()
    {
        var folder = _assets.FullPath(LanguagesFolder);
        if (!Directory.Exists(folder))
        {
            throw new DataAssetException(LanguagesFolder, "(folder)", "not found in " + _assets.Root);
        }
        // `GetFileName` can return null by its signature; `OfType` drops nulls and narrows the
        // type. Loose files directly in the folder are ignored, because only directories are
        // listed.
        var codes = Directory.GetDirectories(folder).Select(Path.GetFileName).OfType<string>().ToList();
        // Any folder here counts as a language, so a stray one such as "old files" stops the load
        // instead of being skipped.
        foreach (var code in codes)
        {
            if (!LanguageCode.IsCode(code))
            {
                throw new DataAssetException(LanguageFolder(code), "(folder)", $"\"{code}\" is not a language code (such as de, pt-BR, es-419 or zh-Hans)");
            }
        }
        if (!codes.Contains(LanguageStart.Fallback))
        {
            throw new DataAssetException(LanguageFolder(LanguageStart.Fallback), "(folder)", $"not found: {LanguageStart.Fallback} is the reference language");
        }
        // The sort key 0 puts the reference language ahead of the rest, which get 1 and fall into
        // ordinal order: pt-BR, the reference, de becomes the reference, de, pt-BR. Ordinal
        // comparison keeps the order the same whatever the system's culture.
        return codes.OrderBy(c => c == LanguageStart.Fallback ? 0 : 1).ThenBy(c => c, StringComparer.Ordinal).ToArray();
    }

    /// <summary>
    /// The texts of every language, English first. Each texts file holds exactly the keys of
    /// <see cref="TextKeys.For"/> for these animals, each a text that is not empty, and each
    /// language has its goodbye clip.
    /// </summary>
    public IReadOnlyList<LanguageTexts> LoadLanguages(IEnumerable<string> animalIds)
    {
        // Worked out once and shared, so every language is held to the same set of keys.
        var keys = TextKeys.For(animalIds);
        // `ToArray` runs the lazy `Select` here, so a bad language fails inside this call and not
        // when the result is first read.
        return LanguageCodes().Select(code =>
        {
            var texts = LoadTexts(TextsFile(code), code, keys);
            // `LoadTexts` does not set the goodbye clip, so anyone calling that method directly
            // gets texts without this step.
            texts.Goodbye = Sound(LanguageFolder(code), "goodbye", GoodbyeFile(code));
            return texts;
        }).ToArray();
    }

    /// <summary>
    /// Two passes make the match exact: the first refuses keys that are not expected, the second
    /// refuses expected keys that are absent. Adding a text to the game therefore means adding it
    /// to every language's file.
    /// </summary>
    public LanguageTexts LoadTexts(string file, string code, IReadOnlyList<string> keys)
    {
        using var doc = Parse(file);
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var property in doc.RootElement.EnumerateObject())
        {
            if (!keys.Contains(property.Name))
            {
                throw new DataAssetException(file, property.Name, "is not a text the game shows (unknown key)");
            }
            if (property.Value.ValueKind != JsonValueKind.String)
            {
                throw new DataAssetException(file, property.Name, "is not text");
            }
            var text = property.Value.GetString() ?? "";
            // Stricter than `Text`, which tests only the length: a text of nothing but spaces is
            // refused here too.
            if (string.IsNullOrWhiteSpace(text))
            {
                throw new DataAssetException(file, property.Name, "is empty");
            }
            // If a key is written twice in the file, the later text replaces the earlier one,
            // though both must pass the checks above.
            texts[property.Name] = text;
        }
        foreach (var key in keys)
        {
            if (!texts.ContainsKey(key))
            {
                throw new DataAssetException(file, key, "is missing");
            }
        }
        return new LanguageTexts(code, texts);
    }

    /// <summary>
    /// Checks the spoken clips of the reference language only, for a caller that has no list of
    /// languages.
    /// </summary>
    public KeySetData LoadKeySet(string file) => LoadKeySet(file, new[] { LanguageStart.Fallback });

    /// <summary>
    /// A key set. Its optional <see cref="LanguageSoundsField"/> gives, for some of the languages,
    /// twelve clips spoken in that language; the other languages play the English clips.
    /// </summary>
    public KeySetData LoadKeySet(string file, IReadOnlyCollection<string> languages)
    {
        using var doc = Parse(file);
        var root = doc.RootElement;
        var name = Text(root, file, "name");
        var pictures = List(root, file, "btnImage");
        var sounds = List(root, file, "btnAudio");
        // Longer lists are accepted and loaded whole: 13 pictures give 13 sprites, while 11 stop
        // the load.
        if (pictures.Count < KeysPerSet)
        {
            throw new DataAssetException(file, "btnImage", $"has {pictures.Count} pictures, a key set needs {KeysPerSet}");
        }
        if (sounds.Count < KeysPerSet)
        {
            throw new DataAssetException(file, "btnAudio", $"has {sounds.Count} sounds, a key set needs {KeysPerSet}");
        }
        return new KeySetData(
            name,
            pictures.Select((p, i) => Picture(file, $"btnImage[{i}]", p)).ToArray(),
            sounds.Select((s, i) => Sound(file, $"btnAudio[{i}]", s)).ToArray(),
            LanguageSounds(root, file, languages));
    }

    /// <summary>
    /// An absent field gives an empty dictionary. Once the field is present, every language passed
    /// in must have all twelve clips, or the load stops.
    /// </summary>
    private Dictionary<string, IReadOnlyList<AudioClip>> LanguageSounds(JsonElement root, string file, IReadOnlyCollection<string> languages)
    {
        var byLanguage = new Dictionary<string, IReadOnlyList<AudioClip>>(StringComparer.Ordinal);
        // Tests presence only, so that leaving the field out is allowed while a field of the wrong
        // type still reaches `Text` and is refused.
        if (!root.TryGetProperty(LanguageSoundsField, out _))
        {
            return byLanguage;
        }
        var folder = Text(root, file, LanguageSoundsField);
        // The value becomes part of a path; without slashes or dots it can name only a folder
        // directly inside the language's own. `All` is true for an empty string, but `Text` has
        // already refused that.
        if (!folder.All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c == '-'))
        {
            throw new DataAssetException(file, LanguageSoundsField, $"\"{folder}\" is not the name of a folder of each language");
        }
        foreach (var language in languages)
        {
            // Clip files count from 0, so the twelve are 0.ogg to 11.ogg. The language in the
            // field name tells which folder lacks a clip.
            byLanguage[language] = Enumerable.Range(0, KeysPerSet)
                .Select(i => Sound(file, $"{LanguageSoundsField} ({language})", $"{LanguageFolder(language)}/{folder}/{i}.ogg"))
                .ToArray();
        }
        return byLanguage;
    }

    /// <summary>
    /// The order of the list in the file is the order of the animals returned.
    /// </summary>
    public IReadOnlyList<AnimalScriptable> LoadCatalogue()
    {
        using var doc = Parse(CatalogueFile);
        var ids = List(doc.RootElement, CatalogueFile, "animals");
        if (ids.Count < MinimumAnimals)
        {
            throw new DataAssetException(CatalogueFile, "animals", $"lists {ids.Count} animals, the phone needs at least {MinimumAnimals}");
        }
        return ids.Select((id, i) =>
        {
            // Each id is used as a file name below, hence the narrow set of characters. The length
            // needs its own test, because `Any` finds nothing to object to in an empty id.
            if (id.Length == 0 || id.Any(c => !(char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c == '-' || c == '_')))
            {
                throw new DataAssetException(CatalogueFile, $"animals[{i}]", $"\"{id}\" is not an animal id (lower-case letters, digits, '-' and '_')");
            }
            return LoadAnimal($"data/animals/{id}.json", id);
        }).ToArray();
    }

    /// <summary>
    /// The id comes from the caller and is not read from the file, so it stays the one listed in
    /// the catalogue.
    /// </summary>
    public AnimalScriptable LoadAnimal(string file, string id)
    {
        using var doc = Parse(file);
        var root = doc.RootElement;
        var name = Text(root, file, "name");
        var bgText = Text(root, file, "bgType");
        // `TryParse` also accepts numbers: "7" would parse without being a defined value, which
        // `IsDefined` catches, and "1" could be a defined one, which the leading digit test
        // catches. Reading the first character cannot fail, as `Text` refuses an empty value.
        if (!Enum.TryParse<AnimalScriptable.BGType>(bgText, ignoreCase: false, out var bgType) || !Enum.IsDefined(bgType) || char.IsAsciiDigit(bgText[0]))
        {
            throw new DataAssetException(file, "bgType", $"\"{bgText}\" is not a background type (Water or Ground)");
        }
        var sounds = List(root, file, "sounds");
        if (sounds.Count == 0)
        {
            throw new DataAssetException(file, "sounds", "an animal needs at least one voice clip");
        }
        // Loaded ahead of the constructor call because the same sprite also stands in for an
        // absent sleeping picture.
        var avatar = Picture(file, "avatarImg", Text(root, file, "avatarImg"));
        return new AnimalScriptable(
            id,
            name,
            Picture(file, "btnImg", Text(root, file, "btnImg")),
            avatar,
            bgType,
            sounds.Select((s, i) => Sound(file, $"sounds[{i}]", s)).ToArray())
        {
            // Optional: without a sleeping picture the night screen dims the portrait.
            asleepImg = root.TryGetProperty(AsleepField, out _) ? Picture(file, AsleepField, Text(root, file, AsleepField)) : avatar,
        };
    }

    /// <summary>
    /// Shared by the presence test, the read and the error message, so the three cannot drift
    /// apart.
    /// </summary>
    private const string AsleepField = "asleepImg";

    /// <summary>
    /// Every field must be present. Keys and ids may be empty strings, but the flags must be JSON
    /// true or false, with no default for a missing one.
    /// </summary>
    public TalonTemplateConfig LoadConfig()
    {
        using var doc = Parse(ConfigFile);
        var root = doc.RootElement;
        return new TalonTemplateConfig
        {
            AnalyticsApiKey = Text(root, ConfigFile, "AnalyticsApiKey", allowEmpty: true),
            AnalyticsEnabled = Flag(root, ConfigFile, "AnalyticsEnabled"),
            AttributionDevKey = Text(root, ConfigFile, "AttributionDevKey", allowEmpty: true),
            AttributionIosAppId = Text(root, ConfigFile, "AttributionIosAppId", allowEmpty: true),
            AttributionEnabled = Flag(root, ConfigFile, "AttributionEnabled"),
            AdsSdkKey = Text(root, ConfigFile, "AdsSdkKey", allowEmpty: true),
            InterstitialUnitId = Text(root, ConfigFile, "InterstitialUnitId", allowEmpty: true),
            RewardedUnitId = Text(root, ConfigFile, "RewardedUnitId", allowEmpty: true),
            AdsEnabled = Flag(root, ConfigFile, "AdsEnabled"),
        };
    }

    /// <summary>
    /// The grown-ups' pages and the version of the policy they describe. A page is a file shipped
    /// in the assets folder (its path there, or its file address) or an https address; anything
    /// else is refused.
    /// </summary>
    public LinksData LoadLinks()
    {
        using var doc = Parse(LinksFile);
        var root = doc.RootElement;
        return new LinksData(PageAddress(root, LinksFile, "PrivacyPolicyUrl"), PageAddress(root, LinksFile, "TermsOfUseUrl"), PolicyVersion(root, LinksFile));
    }

    private string PageAddress(JsonElement root, string file, string field)
    {
        var text = Text(root, file, field);
        if (text.StartsWith("https://", StringComparison.Ordinal))
        {
            if (!Uri.TryCreate(text, UriKind.Absolute, out var web) || web.Host.Length == 0)
            {
                throw new DataAssetException(file, field, $"\"{text}\" is not an https address");
            }
            // Returns the address as `Uri` writes it, which can differ from the text in the file,
            // for example in escaping.
            return web.AbsoluteUri;
        }
        string address;
        if (text.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            address = text;
        }
        else if (!text.Contains(':', StringComparison.Ordinal) && !Path.IsPathRooted(text))
        {
            // Reached only without a colon or a root, which keeps out other schemes, drive letters
            // and absolute paths.
            address = ToyPhone.Engine.App.Application.FileAddress(_assets.Root, text);
        }
        else
        {
            throw new DataAssetException(file, field, $"\"{text}\" is neither an https address nor a file of the game");
        }
        // Both file forms pass through here, so a full file address is held to the same test as a
        // relative path; a null result becomes the error.
        return ToyPhone.Engine.App.Application.Normalise(address, _assets.Root)
            ?? throw new DataAssetException(file, field, $"\"{text}\" is not a file inside the assets folder");
    }

    /// <summary>
    /// The kind is tested before `TryGetInt32`, which throws on a value that is not a number. 0
    /// passes; -1, 1.5 and 3000000000 are refused, the last for not fitting an int.
    /// </summary>
    private static int PolicyVersion(JsonElement root, string file)
    {
        const string field = "PolicyVersion";
        if (!root.TryGetProperty(field, out var value) || value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var version) || version < 0)
        {
            throw new DataAssetException(file, field, "is missing or not a whole number of 0 or more");
        }
        return version;
    }

    /// <summary>
    /// The caller owns the returned document and must dispose of it; the loaders do so with
    /// `using`, and the strings they take from it outlive it.
    /// </summary>
    private JsonDocument Parse(string file)
    {
        if (!_assets.Exists(file))
        {
            throw new DataAssetException(file, "(file)", "not found in " + _assets.Root);
        }
        try
        {
            // Default options apply, so comments and trailing commas in a data file count as
            // invalid JSON.
            var doc = JsonDocument.Parse(File.ReadAllBytes(_assets.FullPath(file)));
            // The readers look up properties on the root, which throws an unhelpful
            // `InvalidOperationException` on an array or a bare value.
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                // No caller will receive this document, so it has to be released here before the
                // throw.
                doc.Dispose();
                throw new DataAssetException(file, "(file)", "is not a JSON object");
            }
            return doc;
        }
        catch (JsonException e)
        {
            // Catches only JSON errors: the exception thrown just above passes through unchanged,
            // and so does a failure to read the file.
            throw new DataAssetException(file, "(file)", "is not valid JSON: " + e.Message);
        }
    }

    /// <summary>
    /// JSON null counts as not text. `allowEmpty` lets "" through but still demands that the field
    /// be there.
    /// </summary>
    private static string Text(JsonElement root, string file, string field, bool allowEmpty = false)
    {
        if (!root.TryGetProperty(field, out var value) || value.ValueKind != JsonValueKind.String)
        {
            throw new DataAssetException(file, field, "is missing or not text");
        }
        var text = value.GetString() ?? "";
        if (!allowEmpty && text.Length == 0)
        {
            throw new DataAssetException(file, field, "is empty");
        }
        return text;
    }

    /// <summary>
    /// Only the JSON literals pass; the string "true" and the number 1 are refused.
    /// </summary>
    private static bool Flag(JsonElement root, string file, string field)
    {
        if (!root.TryGetProperty(field, out var value) || (value.ValueKind != JsonValueKind.True && value.ValueKind != JsonValueKind.False))
        {
            throw new DataAssetException(file, field, "is missing or not true/false");
        }
        return value.GetBoolean();
    }

    /// <summary>
    /// Accepts an empty list and empty strings, so callers check the count and the contents
    /// themselves. A bad item is reported by its place from 0, as in "sounds[2]".
    /// </summary>
    private static List<string> List(JsonElement root, string file, string field)
    {
        if (!root.TryGetProperty(field, out var value) || value.ValueKind != JsonValueKind.Array)
        {
            throw new DataAssetException(file, field, "is missing or not a list");
        }
        var items = new List<string>();
        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String)
            {
                throw new DataAssetException(file, $"{field}[{i}]", "is not text");
            }
            items.Add(item.GetString() ?? "");
            i++;
        }
        return items;
    }

    /// <summary>
    /// `file` and `field` serve only the error message; `path` is what gets loaded. The existence
    /// test gives a missing picture its own message, and a file the library cannot load is reported
    /// against the same field.
    /// </summary>
    private Sprite Picture(string file, string field, string path)
    {
        try
        {
            if (!File.Exists(_assets.FullPath(path)))
            {
                throw new DataAssetException(file, field, $"picture \"{path}\" not found");
            }
            return _assets.LoadSprite(path);
        }
        catch (AssetException e)
        {
            throw new DataAssetException(file, field, e.Message);
        }
    }

    /// <summary>
    /// Follows the same pattern as `Picture`: both a missing clip and one that fails to load end as
    /// a `DataAssetException` for the field that named it.
    /// </summary>
    private AudioClip Sound(string file, string field, string path)
    {
        try
        {
            if (!File.Exists(_assets.FullPath(path)))
            {
                throw new DataAssetException(file, field, $"sound \"{path}\" not found");
            }
            return _assets.LoadClip(path);
        }
        catch (AssetException e)
        {
            throw new DataAssetException(file, field, e.Message);
        }
    }
}
