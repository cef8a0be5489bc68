/*
 * Follows a tap on a policy or terms link, through the parental gate, to the place where the text
 * ends up. With the lock on that is the page inside the game, read here through its labels and the
 * PolicyReader's line counts; with the lock off it is a "url" record, the trace of an address
 * handed to the system. The language cases are built from the shipped data, so each shipped
 * language is run through both links.
 */
using ToyPhone.Engine.Ui;
using ToyPhone.Game.Adult;
using ToyPhone.Game.Language;
using ToyPhone.Game.Scene;
using ToyPhone.Game.Ui;
using ToyPhone.Tests.Keypad;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Adult;

/// <summary>
/// With the toddler lock on, the privacy policy and the terms of use are read inside the game, in
/// its language, and nothing is handed to the system; closing the page returns to what was beneath.
/// </summary>
public class PolicyPageTests
{
    private static string Label(TestGame game, string name) => game.Object(name).GetComponent<TextLabel>()!.Text;

    private static List<string> Urls(TestGame game) => game.Records("url").Select(r => r.GetProperty("url").GetString()!).ToList();

    public static TheoryData<string> Languages()
    {
        var data = new TheoryData<string>();
        foreach (var language in new DataAssetLoader(new ToyPhone.Engine.Assets.AssetLibrary(ToyPhone.Engine.Assets.AssetLibrary.Locate())).LoadAll().Languages)
        {
            data.Add(language.Code);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Locked_the_consent_window_s_links_open_the_shipped_pages_in_the_game_in_its_language_and_close_back_to_it(string code)
    {
        using var game = new TestGame(agreedToPrivacy: false, locked: true, runOptions: new Dictionary<string, string> { [LanguageStart.RunOption] = code });
        game.Frames(2);
        var texts = game.Get<GameLanguage>().Current;
        // Both links are followed in one game, so the second round also shows that the page can be
        // opened again after it was closed and takes on the other title and text.
        foreach (var (link, titleKey, file) in new[] { ("privacyPolicyBtn", TextKeys.PrivacyPolicy, "privacy-policy.html"), ("termsOfUseBtn", TextKeys.TermsOfUse, "terms-of-use.html") })
        {
            game.Tap("Block/" + link);
            game.PassGate();
            game.Frames(1);

            Assert.True(game.Shown("policyPage"));
            Assert.Equal(texts[titleKey], Label(game, "pageTitle"));
            var page = Path.Combine(ToyPhone.Engine.Assets.AssetLibrary.Locate(), DataAssetLoader.LanguageFolder(code), "policy", file);
            var paragraphs = PolicyText.Paragraphs(File.ReadAllText(page));
            Assert.True(paragraphs.Count > 3, $"{page} reads as {paragraphs.Count} paragraphs");
            // The label's first line is a wrapped piece of the first paragraph, so the paragraph
            // must start with it rather than equal it. The last line is compared with the last
            // paragraph's end in the same way.
            Assert.StartsWith(Label(game, "pageText").Split('\n')[0], paragraphs[0]);

            // The arrows scroll a screenful less a line, and not past the ends.
            var reader = game.Get<PolicyReader>();
            var first = Label(game, "pageText");
            game.Tap("pageUpBtn");
            Assert.Equal(0, reader.TopLine);
            game.Tap("pageDownBtn");
            // With 20 lines to a screen and 50 in all, one tap moves to min(19, 30) = 19, keeping
            // one line in view. A text of 15 lines gives min(19, -5), which is raised to 0, and
            // the label does not change.
            Assert.Equal(Math.Max(0, Math.Min(reader.LinesPerScreen - 1, reader.LineCount - reader.LinesPerScreen)), reader.TopLine);
            Assert.Equal(reader.LineCount > reader.LinesPerScreen, first != Label(game, "pageText"));
            // Keeps tapping to run into the end of the text. The top line must stop at LineCount -
            // LinesPerScreen, 30 in the example of 50 lines, so the last screen is still full.
            for (var i = 0; i < 40; i++)
            {
                game.Tap("pageDownBtn");
            }
            Assert.Equal(Math.Max(0, reader.LineCount - reader.LinesPerScreen), reader.TopLine);
            Assert.EndsWith(Label(game, "pageText").Split('\n')[^1].Trim(), paragraphs[^1]);

            game.Tap("pageCloseBtn");
            Assert.False(game.Shown("policyPage"));
            Assert.True(game.Shown("Block"));
        }
        Assert.Empty(Urls(game));
        // Reading the pages and closing them is not consent: the agreement key is still absent and
        // the consent window is still up.
        Assert.False(game.World.Settings.HasKey(LockPrivacy.IsPrivacyAgreeKey));
        Assert.DoesNotContain(game.LogLines, l => l.Text.Contains("does not fit", StringComparison.Ordinal));
    }

    [Fact]
    public void Locked_the_settings_link_opens_the_page_in_the_game_and_closing_it_returns_to_the_settings()
    {
        using var game = new TestGame(locked: true);
        game.Frames(2);
        game.Get<UIController>().OpenSettings();
        game.Frames(1);
        game.Tap("termsLinkBtn");
        game.PassGate();

        Assert.True(game.Shown("policyPage"));
        Assert.True(game.World.Application.GrabsInput);
        game.Tap("pageCloseBtn");
        Assert.True(game.Shown("settingsController"));
        Assert.Empty(Urls(game));
    }

    [Fact]
    public void With_the_lock_off_the_page_goes_to_the_system_s_browser_as_an_address()
    {
        using var game = new TestGame(locked: false);
        game.Frames(2);
        game.Tap("settingsBtn");
        game.Tap("policyLinkBtn");
        game.PassGate();

        Assert.False(game.Shown("policyPage"));
        // Single returns the one record it finds, so this line checks both that exactly one
        // address went out and how it ends.
        Assert.EndsWith("/policy/privacy-policy.html", Assert.Single(Urls(game)));
    }
}
