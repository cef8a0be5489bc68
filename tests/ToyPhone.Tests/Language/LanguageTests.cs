/*
 * Checks that the language picked for a run reaches the labels, the number clips, the policy pages
 * and the stored settings. Most tests start a whole game with run options, one asking for a
 * language by code and another giving the system's locale, then compare labels, traced sounds and
 * opened pages with the shipped texts. Locale matching, locale parsing and page lookup are also
 * called directly, without a game. Tests of what is kept between starts make a data folder, flush
 * the settings before the game is disposed, read the folder back, and delete it at the end.
 */
using System.Text.Json.Nodes;
using ToyPhone.Engine.Assets;
using ToyPhone.Engine.Logging;
using ToyPhone.Engine.Settings;
using ToyPhone.Engine.Ui;
using ToyPhone.Game.Adult;
using ToyPhone.Game.Core;
using ToyPhone.Game.Language;
using ToyPhone.Game.Scene;
using ToyPhone.Tests.Adult;
using ToyPhone.Tests.Keypad;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Language;

/// <summary>The family's language: the grown-ups' texts, the animal names and the spoken numbers follow it.</summary>
public class LanguageTests
{
    /// <summary>
    /// Static, so the assets are read once although xUnit makes a new instance of the class for
    /// each test case; the tests only read from it.
    /// </summary>
    private static readonly IReadOnlyList<LanguageTexts> Shipped = new DataAssetLoader(new AssetLibrary(AssetLibrary.Locate())).LoadAll().Languages;

    /// <summary>
    /// Hands out codes, not the texts themselves, so a failing case is named by its language. Each
    /// test finds the texts again with Single, which also throws if two languages share a code.
    /// </summary>
    public static TheoryData<string> Codes => new(Shipped.Select(l => l.Code));

    /// <summary>
    /// Asks for a language for this run only: it is played but not stored, as the rows of Choices
    /// with a command line show.
    /// </summary>
    private static Dictionary<string, string> Asking(string code) => new() { [LanguageStart.RunOption] = code };

    /// <summary>
    /// The label must sit on the named object itself, so a button's caption is asked for by its
    /// child's path, such as "Block/agreeBtn/text".
    /// </summary>
    private static string Text(TestGame game, string name) => game.Object(name).GetComponent<TextLabel>()!.Text;

    /// <summary>
    /// Opens a store of its own on the folder, so it sees only what has reached the disk. A change
    /// made in a running game may have to be flushed first.
    /// </summary>
    private static string StoredLanguage(string dataDir) =>
        SettingsStore.Open(dataDir, new EngineLog(), DateTime.UtcNow).GetString(nameof(PrefsStrings.Language));

    [Theory]
    [MemberData(nameof(Codes))]
    public void The_consent_window_the_gate_and_the_rating_panel_speak_the_language_of_the_run(string code)
    {
        var texts = Shipped.Single(l => l.Code == code);
        using var game = new TestGame(agreedToPrivacy: false, runOptions: Asking(code));
        game.Frames(2);

        Assert.True(game.Shown("Block"));
        Assert.Equal(texts[TextKeys.ConsentTitle], Text(game, "Block/title"));
        Assert.Equal(texts[TextKeys.ConsentText], Text(game, "Block/text"));
        Assert.Equal(texts[TextKeys.ConsentAgree], Text(game, "Block/agreeBtn/text"));
        Assert.Equal(texts[TextKeys.PrivacyPolicy], Text(game, "Block/privacyPolicyBtn/text"));

        // Agreeing is what brings up the gate, so the consent texts have to be read before this
        // tap.
        game.Tap("Block/agreeBtn");
        Assert.True(game.GateShown());
        Assert.Equal(texts[TextKeys.GateTitle], Text(game, "_parentControl/title"));
        Assert.Equal(texts[TextKeys.GateHint], Text(game, "_parentControl/hint"));

        // Opened through the controller, not by a tap, so the test need not get past the gate that
        // is still up. The frame lets the panel show before its labels are read.
        game.Screens().OpenRateUsController();
        game.Frames(1);
        Assert.Equal(texts[TextKeys.RateTitle], Text(game, "rateUsController/title"));
        Assert.Equal(texts[TextKeys.RateButton], Text(game, "rateUsController/rateBtn/text"));
        Assert.Equal(texts[TextKeys.Complain], Text(game, "rateUsController/complainBtn/text"));
    }

    [Theory]
    [MemberData(nameof(Codes))]
    public void The_numbers_keys_speak_the_language_and_the_call_screen_names_the_animal_in_it(string code)
    {
        var texts = Shipped.Single(l => l.Code == code);
        using var game = new TestGame(runOptions: Asking(code));
        game.Frames(1);
        // This tap comes before the key presses here and in the other tests that expect number
        // clips.
        game.Tap("soundsBtn");
        game.PressKey(0);
        game.PressKey(10);

        var folder = $"languages/{code}/numbers/";
        // Clip names are cut down to start at "languages/", with forward slashes, so neither the
        // assets' place on disk nor the platform's separator matters. Comparing the whole sequence
        // also proves the order, and that no other key sounded.
        Assert.Equal(new[] { folder + "0.ogg", folder + "10.ogg" }, game.KeySounds().Select(s => s.Clip.Replace('\\', '/')).Select(c => c[c.IndexOf("languages/", StringComparison.Ordinal)..]));

        game.Tap("callAnimalBtn");
        game.Frames(2);
        // The test does not fix which animal is called, so it asks the controller and looks up
        // that animal's name.
        var animal = game.Get<ToyPhone.Game.Calls.AnimalCallController>().currentAnimal!;
        Assert.Equal(texts[TextKeys.Animal(animal.id)], Text(game, "animalCall/animalName"));
    }

    [Fact]
    public void Each_language_has_numbers_of_its_own()
    {
        var numbers = new DataAssetLoader(new AssetLibrary(AssetLibrary.Locate())).LoadAll().KeySets.Single(s => s.Name == "numbers");
        // A language with no entry of its own counts with the set's shared clips. Two languages on
        // the same first clip, or two falling back to the shared one, make the distinct count
        // smaller and fail the test. Only key 0 is compared.
        var clips = Shipped.Select(l => numbers.SoundsByLanguage.TryGetValue(l.Code, out var own) ? own[0].Path : numbers.Sounds[0].Path).ToList();
        Assert.Equal(clips.Count, clips.Distinct().Count());
    }

    [Fact]
    public void Choosing_a_language_on_the_settings_panel_changes_the_texts_and_the_keys_at_once_and_is_kept_for_the_next_start()
    {
        // Both games use this one folder; it is all that carries the choice from the first start
        // to the second.
        var dataDir = TestGame.NewDataDir();
        try
        {
            var german = Shipped.Single(l => l.Code == "de");
            // The braces end the first game before the folder is read and the second game opens
            // it.
            using (var first = new TestGame(dataDir: dataDir))
            {
                first.Frames(1);
                first.Tap("soundsBtn");
                first.Tap("settingsBtn");
                // English is on disk before anything is chosen on the panel: a first start stores
                // the language it picked.
                Assert.Equal("en", StoredLanguage(dataDir));
                // Each language by its own name, English first.
                Assert.Equal(Shipped.Select(l => l.Name), Shipped.Select(l => Text(first, $"settingsController/languages/{l.Code}/name")));
                // The line above compares the labels with the loaded data; this one pins two names
                // literally, so a wrong name in the data is caught too.
                Assert.Equal(new[] { "English", "Deutsch" }, new[] { "en", "de" }.Select(c => Text(first, $"settingsController/languages/{c}/name")));
                Assert.Equal(LanguageChoice.ChosenColour, first.ColourOf("settingsController/languages/en"));

                first.Tap("settingsController/languages/de");

                Assert.Equal(LanguageChoice.ChosenColour, first.ColourOf("settingsController/languages/de"));
                Assert.Equal(LanguageChoice.OtherColour, first.ColourOf("settingsController/languages/en"));
                Assert.Equal(german[TextKeys.PrivacyPolicy], Text(first, "settingsController/policyLinkBtn/text"));
                first.Tap("settingsController/closeBtn");
                // Hidden panels follow too, when they next show.
                first.Ask(EventsName.CheckPolicy);
                Assert.Equal(german[TextKeys.GateHint], Text(first, "_parentControl/hint"));
                first.Tap("_parentControl/closeBtn");
                // The numbers keys were put up while the game spoke English and soundsBtn is not
                // tapped again, so this shows that keys already on the keypad change their voice.
                first.PressKey(2);
                Assert.EndsWith("languages/de/numbers/2.ogg", first.KeySounds().Last().Clip.Replace('\\', '/'));
                // Puts the choice on disk for the check after the block, which reads the folder
                // and not this game.
                first.World.Settings.FlushIfDirty();
            }
            Assert.Equal("de", StoredLanguage(dataDir));
            // The locale is French on purpose: German can then only come from the stored choice,
            // not from the system or the English fallback.
            using var second = new TestGame(dataDir: dataDir, runOptions: new Dictionary<string, string> { [LanguageStart.SystemLocaleOption] = "fr_FR.UTF-8" });
            second.Frames(1);
            Assert.Equal("de", second.Get<GameLanguage>().Code);
            Assert.Equal(german[TextKeys.GateTitle], Text(second, "_parentControl/title"));
        }
        finally
        {
            // Runs after the second game is disposed, as its using declaration ends with the try
            // block.
            Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>
    /// The order the rows prove is command line, stored choice, system locale, then English,
    /// passing over a code that has no texts. Only a start with nothing stored and nothing
    /// requested writes its pick. So stored "es" with requested "de" plays "de" and keeps "es", and
    /// stored "xx" with an Italian system plays "it" and keeps "xx".
    /// </summary>
    public static TheoryData<string?, string?, string?, string, string> Choices => new()
    {
        // stored, command line, system locale, language played, language stored afterwards
        { null, null, "fr_FR.UTF-8", "fr", "fr" },
        { null, null, "de-AT", "de", "de" },
        { null, null, "pt_BR.UTF-8", "pt-BR", "pt-BR" },
        { null, null, "nl_NL.UTF-8", "en", "en" },
        { null, null, "C.UTF-8", "en", "en" },
        { null, "it", "fr_FR.UTF-8", "it", "" },
        { null, "nl", "es_ES", "es", "" },
        { "es", null, "fr_FR.UTF-8", "es", "es" },
        { "es", "de", null, "de", "es" },
        { "xx", null, "it_IT", "it", "xx" },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_first_start_takes_the_systems_language_a_run_may_ask_for_another_and_a_stored_choice_wins_over_the_system(
        string? stored, string? requested, string? locale, string played, string storedAfter)
    {
        var dataDir = TestGame.NewDataDir();
        try
        {
            if (stored != null)
            {
                // Written and flushed before the game starts, under the same key the game uses, as
                // if an earlier run had left it.
                var store = SettingsStore.Open(dataDir, new EngineLog(), DateTime.UtcNow);
                store.SetString(nameof(PrefsStrings.Language), stored);
                store.FlushIfDirty();
            }
            // A null column leaves its option out altogether, so the game sees no request or no
            // locale instead of an empty one.
            var options = new Dictionary<string, string>();
            if (requested != null)
            {
                options[LanguageStart.RunOption] = requested;
            }
            if (locale != null)
            {
                options[LanguageStart.SystemLocaleOption] = locale;
            }
            using (var game = new TestGame(dataDir: dataDir, runOptions: options))
            {
                game.Frames(1);
                Assert.Equal(played, game.Get<GameLanguage>().Code);
                // Checks both ways: the warning must appear when "nl" is requested, and must be
                // absent in the other rows, including the one where "nl" is only the system's
                // language.
                Assert.Equal(requested == "nl", game.Logged(LogLevel.Warning, "No texts in language \"nl\""));
                game.World.Settings.FlushIfDirty();
            }
            Assert.Equal(storedAfter, StoredLanguage(dataDir));
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>
    /// Entries in a list are split by colons, and encodings and modifiers do not count. Region
    /// picks between variants: "es_MX" takes "es-419" while "es_ES" takes "es". With one variant
    /// served, any region gets it, as "pt_PT" gets "pt-BR". In "he_IL:ar_IL" the first is not
    /// served, so the second decides.
    /// </summary>
    public static TheoryData<string, string> Locales => new()
    {
        // the system's languages, best first; the folder the game plays
        { "pt_BR.UTF-8", "pt-BR" },
        { "pt_PT.UTF-8", "pt-BR" },
        { "pt", "pt-BR" },
        { "es_ES.UTF-8", "es" },
        { "es_MX.UTF-8", "es-419" },
        { "es-419", "es-419" },
        { "es_AR", "es-419" },
        { "es", "es" },
        { "zh_CN.UTF-8", "zh-Hans" },
        { "zh_SG.UTF-8", "zh-Hans" },
        { "zh-Hans-SG", "zh-Hans" },
        { "zh_Hans", "zh-Hans" },
        { "zh", "zh-Hans" },
        // Taiwan writes Traditional characters and speaks Mandarin: Simplified Chinese, once
        // nothing else the family named is served...
        { "zh_TW.UTF-8", "zh-Hans" },
        { "zh-Hant", "zh-Hans" },
        { "zh_TW:zh_CN", "zh-Hans" },
        { "zh-Hant-TW:en-US", "en" },
        { "zh_TW:de_DE", "de" },
        // ...Hong Kong and Macao speak Cantonese, not the Mandarin the numbers are spoken in.
        { "zh-Hant-HK", "en" },
        { "zh_MO.UTF-8", "en" },
        { "zh_HK:zh_TW", "zh-Hans" },
        { "yue_HK", "en" },
        { "ja_JP.UTF-8", "ja" },
        { "ko_KR.UTF-8", "ko" },
        { "hi_IN.UTF-8", "hi" },
        { "bn_BD.UTF-8", "bn" },
        { "bn_IN", "bn" },
        { "ar_EG.UTF-8", "ar" },
        { "ar_SA", "ar" },
        { "ar-MA", "ar" },
        { "he_IL.UTF-8:ar_IL", "ar" },
        { "nl_NL:de_DE", "de" },
        { "de_AT@euro", "de" },
        { "sr@latin", "en" },
        { "C.UTF-8:fr", "fr" },
    };

    [Theory]
    [MemberData(nameof(Locales))]
    public void The_systems_languages_are_matched_by_region_and_script(string locales, string played)
    {
        // A fixed list, not the shipped one, so these rows keep their meaning when languages are
        // added. The null stands for no stored choice.
        var available = new[] { "en", "ar", "bn", "de", "es", "es-419", "fr", "hi", "ja", "ko", "pt-BR", "zh-Hans" };
        Assert.Equal(played, new LanguageStart(SystemLocale: locales).Choose(null, available));
    }

    /// <summary>
    /// Unlike Locales, these rows run a whole game against the shipped languages, so they also fail
    /// if a language's folder or its number clips are not picked up.
    /// </summary>
    public static TheoryData<string, string, string> FamiliesOfTheWorld => new()
    {
        // the system's languages; the language the game speaks; whose voice says the numbers
        { "pt_BR.UTF-8", "pt-BR", "pt-BR" },
        { "pt_PT.UTF-8", "pt-BR", "pt-BR" },
        { "es_ES.UTF-8", "es", "es" },
        { "es_MX.UTF-8", "es-419", "es-419" },
        { "es_419", "es-419", "es-419" },
        { "es_AR.UTF-8", "es-419", "es-419" },
        { "es_US.UTF-8", "es-419", "es-419" },
        { "zh_CN.UTF-8", "zh-Hans", "zh-Hans" },
        { "zh_SG.UTF-8", "zh-Hans", "zh-Hans" },
        { "zh_TW.UTF-8", "zh-Hans", "zh-Hans" },
        { "zh_HK.UTF-8", "en", "en" },
        { "ja_JP.UTF-8", "ja", "ja" },
        { "ko_KR.UTF-8", "ko", "ko" },
        { "hi_IN.UTF-8", "hi", "hi" },
        { "bn_BD.UTF-8", "bn", "bn" },
        { "bn_IN.UTF-8", "bn", "bn" },
        { "ar_EG.UTF-8", "ar", "ar" },
        { "ar_MA.UTF-8", "ar", "ar" },
        { "ru_UA.UTF-8", "ru", "ru" },
        { "uk_UA.UTF-8", "uk", "uk" },
        { "pl_PL.UTF-8", "pl", "pl" },
        { "tr_TR.UTF-8", "tr", "tr" },
        { "id_ID.UTF-8", "id", "id" },
        { "vi_VN.UTF-8", "vi", "vi" },
        { "fr_CA.UTF-8", "fr", "fr" },
        { "nl_BE:fr_BE", "fr", "fr" },
    };

    /// <summary>A family's first start: the game speaks the language of the system's locale, and the numbers keys say its numbers.</summary>
    [Theory]
    [MemberData(nameof(FamiliesOfTheWorld))]
    public void A_familys_first_start_speaks_its_language_with_its_number_voice(string locales, string language, string numberVoice)
    {
        using var game = new TestGame(runOptions: new Dictionary<string, string> { [LanguageStart.SystemLocaleOption] = locales });
        game.Frames(1);
        Assert.Equal(language, game.Get<GameLanguage>().Code);
        game.Tap("soundsBtn");
        // The last of the twelve keys, numbered 0 to 11.
        game.PressKey(11);
        Assert.EndsWith($"languages/{numberVoice}/numbers/11.ogg", game.KeySounds().Last().Clip.Replace('\\', '/'));
    }

    /// <summary>
    /// The language is the part before any region, encoding or modifier, in lower case. "C" and
    /// "POSIX" name no language, and a name shaped like a path gives null, not "de".
    /// </summary>
    [Theory]
    [InlineData("de_DE.UTF-8", "de")]
    [InlineData("fr-CA", "fr")]
    [InlineData("it@euro", "it")]
    [InlineData("ES", "es")]
    [InlineData("POSIX", null)]
    [InlineData("C", null)]
    [InlineData("", null)]
    [InlineData("../de", null)]
    public void A_locale_name_gives_its_language(string locale, string? language) => Assert.Equal(language, LanguageStart.LanguageOf(locale));

    [Fact]
    public void The_policy_links_open_the_page_in_the_language_in_use()
    {
        using var game = new TestGame(runOptions: Asking("fr"));
        game.Frames(1);
        // Each page waits behind the gate, so the gate is passed once per request; the trace then
        // holds the two addresses in the order asked.
        game.Ask(EventsName.CheckPolicy);
        game.PassGate();
        game.Ask(EventsName.CheckTerms);
        game.PassGate();

        var urls = game.Records("url").Select(r => r.GetProperty("url").GetString()!).ToList();
        Assert.Equal(2, urls.Count);
        Assert.EndsWith("/languages/fr/policy/privacy-policy.html", urls[0]);
        Assert.EndsWith("/languages/fr/policy/terms-of-use.html", urls[1]);
    }

    [Fact]
    public void A_page_that_has_no_translation_opens_in_English()
    {
        var english = new DataAssetLoader(new AssetLibrary(AssetLibrary.Locate())).LoadLinks().PrivacyPolicyUrl;
        Assert.Equal(english, PolicyPages.InLanguage(english, "xx"));
        Assert.EndsWith("/languages/de/policy/privacy-policy.html", PolicyPages.InLanguage(english, "de"));
        // An address other than the shipped link comes back unchanged, even though its path has
        // the same "languages/en/policy" shape and German is served.
        Assert.Equal("https://example.org/languages/en/policy/p.html", PolicyPages.InLanguage("https://example.org/languages/en/policy/p.html", "de"));
    }

    [Fact]
    public void Every_language_ships_both_pages()
    {
        var assets = new AssetLibrary(AssetLibrary.Locate());
        foreach (var code in Shipped.Select(l => l.Code))
        {
            foreach (var page in new[] { "privacy-policy.html", "terms-of-use.html" })
            {
                var path = assets.FullPath($"{DataAssetLoader.LanguageFolder(code)}/policy/{page}");
                Assert.True(File.Exists(path), path);
                var html = File.ReadAllText(path);
                // The page's declared language must equal its folder's code exactly, which catches
                // a page copied from another language and left unchanged.
                Assert.Contains($"<html lang=\"{code}\">", html);
                Assert.Contains("placeholder", html);
                // Plain local pages: nothing is fetched or run when a grown-up reads them.
                Assert.DoesNotContain("<script", html, StringComparison.OrdinalIgnoreCase);
                // Searches the whole text, so even an ordinary link with either scheme fails, not
                // only a fetched picture or style.
                Assert.DoesNotContain("http://", html, StringComparison.OrdinalIgnoreCase);
                Assert.DoesNotContain("https://", html, StringComparison.OrdinalIgnoreCase);
            }
        }
    }

    [Fact]
    public void A_bad_language_file_stops_the_start_naming_the_file_and_the_key()
    {
        // Works on a scratch copy of the assets, so removing a key leaves the shipped texts as
        // they are for the other tests.
        using var assets = new PatchedAssets();
        var file = assets.File(DataAssetLoader.TextsFile("it"));
        var texts = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        texts.Remove(TextKeys.Animal("owl"));
        File.WriteAllText(file, texts.ToJsonString());

        // The constructor itself must throw: one missing animal name stops the start before any
        // frame is run.
        var error = Assert.Throws<DataAssetException>(() => new TestGame(assetsRoot: assets.Root));

        // The file is named relative to the assets folder with forward slashes, so the message
        // does not depend on where the scratch copy lies.
        Assert.Equal("languages/it/texts.json", error.File);
        Assert.Equal("animal.owl", error.Field);
    }
}
