/*
 * Plays the consent window in whole games and checks what is on screen, in the settings store and
 * in the recorded URLs. Starts that must see each other's data share one data folder: Store or a
 * first game fills it, a later TestGame opens it, and a finally block deletes it. The agree button
 * and the page links do nothing final by themselves; they bring up the parental gate, so the tests
 * tap first, check that nothing has changed, and then call PassGate from GatePlay.
 */
using ToyPhone.Engine.Logging;
using ToyPhone.Engine.Settings;
using ToyPhone.Game.Adult;
using ToyPhone.Tests.Keypad;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Adult;

/// <summary>The privacy consent window at start, its agree button and its two page links.</summary>
public class ConsentTests
{
    /// <summary>
    /// The expected addresses are worked out from the located asset folder, because a file address
    /// differs from machine to machine.
    /// </summary>
    private static readonly string PolicyUrl = ShippedPage("languages/en/policy/privacy-policy.html");
    private static readonly string TermsUrl = ShippedPage("languages/en/policy/terms-of-use.html");

    private static string ShippedPage(string path) =>
        ToyPhone.Engine.App.Application.FileAddress(ToyPhone.Engine.Assets.AssetLibrary.Locate(), path);

    /// <summary>
    /// Reads the consent flag held by the running game, which is separate from the stored
    /// agreement: on a second start the agreement is still stored while this flag is false.
    /// </summary>
    private static bool ConsentGiven(TestGame game) => game.Get<LockPrivacy>().adMediation!.HasUserConsent;

    /// <summary>
    /// Keeps the recorded order and any repeats, so a test can compare the exact sequence of pages
    /// opened.
    /// </summary>
    private static List<string> Urls(TestGame game) => game.Records("url").Select(r => r.GetProperty("url").GetString()!).ToList();

    /// <summary>Writes values into a data folder's store, as earlier starts would have left them.</summary>
    private static void Store(string dataDir, params (string Key, int Value)[] values)
    {
        // The store is opened apart from any game, so this has to run before the TestGame on the
        // same folder is created. The flush at the end puts the values on disk for that game to
        // read.
        var store = SettingsStore.Open(dataDir, new EngineLog(), DateTime.UtcNow);
        foreach (var (key, value) in values)
        {
            store.SetInt(key, value);
        }
        store.FlushIfDirty();
    }

    /// <summary>
    /// Two starts on one folder: the first agrees through the gate, the second must find that
    /// agreement in the folder.
    /// </summary>
    [Fact]
    public void A_fresh_install_is_covered_until_agreed_and_later_starts_are_not_covered_nor_given_consent_again()
    {
        var dataDir = TestGame.NewDataDir();
        try
        {
            // The block form of using closes the first game before the second one opens the same
            // folder.
            using (var first = new TestGame(dataDir: dataDir, agreedToPrivacy: false))
            {
                first.Frames(2);
                Assert.True(first.Shown("Block"));
                // Presses on the keypad and the settings button land on the window.
                var keySounds = first.KeySounds().Count;
                first.TouchAt(first.Keys()[0].Rect.CanvasCentre);
                first.TouchAt(first.Object("settingsBtn").Rect.CanvasCentre);
                Assert.Equal(keySounds, first.KeySounds().Count);
                Assert.False(first.Shown("settingsController"));
                Assert.False(ConsentGiven(first));

                first.Tap("agreeBtn");
                first.PassGate();

                Assert.False(first.Shown("Block"));
                Assert.True(ConsentGiven(first));
                Assert.Equal(1, first.World.Settings.GetInt(LockPrivacy.IsPrivacyAgreeKey));
                Assert.Equal(TestGame.ShippedPolicyVersion, first.World.Settings.GetInt(LockPrivacy.LocalVersionKey));
                // The keypad reacts again once the window is gone. The expected count is the one
                // taken before agreeing plus one, so the agree button and the digits typed at the
                // gate must not have sounded as phone keys either.
                first.PressKey(0);
                Assert.Equal(keySounds + 1, first.KeySounds().Count);
            }

            // Again started with agreedToPrivacy false, so the missing window can be explained
            // only by what the first game stored.
            using var second = new TestGame(dataDir: dataDir, agreedToPrivacy: false);
            second.Frames(2);
            Assert.False(second.Shown("Block"));
            Assert.False(ConsentGiven(second));
            Assert.Equal(TestGame.ShippedPolicyVersion, second.World.Settings.GetInt(LockPrivacy.ServerVersionKey));
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>The game ships policy version 2 (the one that tells of the family callers), so a family that agreed to an older version is asked again.</summary>
    public static TheoryData<int?, int?, int?, bool> Versions => new()
    {
        // "IsPrivacyAgree", "PrivacyAgreeLocalVer", "PrivacyAgreeServVer" (null: absent), window shown
        { 1, 2, 3, true },    // a newer policy was announced
        { 1, 5, 3, false },   // agreed to a version beyond the announced one
        { 0, 1, 1, true },    // versions equal but never agreed
        { 2, 1, 1, true },    // a flag other than 1 is not an agreement
        { 1, null, null, true },   // agreed to the placeholder pages before the shipped policy
        { 1, 0, 0, true },
        { 1, 1, null, true },      // agreed to the policy before the family callers
        { 1, 2, null, false },     // agreed to the shipped policy
        { null, null, 4, true },
    };

    /// <summary>
    /// The shipped version, 2, is the least that counts as announced. Row (1, 1, null): announced
    /// is max(0, 2) = 2, the local 1 is behind, so the window shows. Row (1, 5, 3): announced is
    /// max(3, 2) = 3, the local 5 is ahead, so it stays away.
    /// </summary>
    [Theory]
    [MemberData(nameof(Versions))]
    public void The_window_shows_while_not_agreed_or_behind_the_announced_version_and_agreeing_takes_that_version(int? agreed, int? local, int? server, bool shown)
    {
        var dataDir = TestGame.NewDataDir();
        try
        {
            var values = new List<(string, int)>();
            // A null leaves the key out of the store altogether, which is a different case from a
            // stored 0; the rows (1, null, null) and (1, 0, 0) cover both.
            if (agreed is { } a) values.Add((LockPrivacy.IsPrivacyAgreeKey, a));
            if (local is { } l) values.Add((LockPrivacy.LocalVersionKey, l));
            if (server is { } s) values.Add((LockPrivacy.ServerVersionKey, s));
            Store(dataDir, values.ToArray());

            using var game = new TestGame(dataDir: dataDir, agreedToPrivacy: false);
            game.Frames(2);
            Assert.Equal(shown, game.Shown("Block"));
            // The decision stores no defaults; only the shipped version is announced, when it is newer.
            var announced = Math.Max(server ?? 0, TestGame.ShippedPolicyVersion);
            Assert.DoesNotContain(game.Records("prefs"), r => r.GetProperty("key").GetString() is LockPrivacy.LocalVersionKey or LockPrivacy.IsPrivacyAgreeKey);
            Assert.Equal(announced, game.World.Settings.GetInt(LockPrivacy.ServerVersionKey));
            if (shown)
            {
                game.Tap("agreeBtn");
                // The tap has only brought up the gate, so the window must still be there until
                // the gate is passed.
                Assert.True(game.Shown("Block"));
                game.PassGate();
                Assert.False(game.Shown("Block"));
                Assert.Equal(1, game.World.Settings.GetInt(LockPrivacy.IsPrivacyAgreeKey));
                // Agreeing raises the local version to the announced one: row (1, 2, 3) ends with
                // 3, and row (0, 1, 1) ends with 2.
                Assert.Equal(announced, game.World.Settings.GetInt(LockPrivacy.LocalVersionKey));
            }
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public void The_links_open_their_shipped_pages_through_the_gate_every_time_store_nothing_and_leave_the_window_shown()
    {
        using var game = new TestGame(agreedToPrivacy: false);
        game.Frames(2);
        var prefsBefore = game.Records("prefs").Count;

        // Each link is pressed twice in a row to show that passing the gate once does not open the
        // way for the next press.
        foreach (var link in new[] { "privacyPolicyBtn", "privacyPolicyBtn", "termsOfUseBtn", "termsOfUseBtn" })
        {
            var opened = Urls(game).Count;
            game.Tap(link);
            Assert.True(game.GateShown());
            // While the gate is still asking, no new page may have been recorded.
            Assert.Equal(opened, Urls(game).Count);
            game.PassGate();
        }

        Assert.Equal(new[] { PolicyUrl, PolicyUrl, TermsUrl, TermsUrl }, Urls(game));
        // The recorded addresses are turned back into local paths, which proves that the pages
        // exist on disk and not merely that the addresses match.
        Assert.All(Urls(game), u => Assert.True(File.Exists(new Uri(u).LocalPath), u));
        Assert.Equal(prefsBefore, game.Records("prefs").Count);
        Assert.True(game.Shown("Block"));
        Assert.False(ConsentGiven(game));
        // HasKey is used because GetInt could not tell a stored 0 from a key that was never
        // written.
        Assert.False(game.World.Settings.HasKey(LockPrivacy.IsPrivacyAgreeKey));
    }

    [Theory]
    [InlineData("policyLinkBtn", "languages/en/policy/privacy-policy.html")]
    [InlineData("termsLinkBtn", "languages/en/policy/terms-of-use.html")]
    public void The_settings_links_open_their_page_only_after_the_parental_gate_lets_a_grown_up_through(string link, string page)
    {
        var url = ShippedPage(page);
        using var game = new TestGame();
        game.Frames(1);
        game.Tap("settingsBtn");
        game.Tap(link);
        game.Frames(1);
        Assert.True(game.GateShown());

        // 2020 is too recent a year for a grown-up. This one wrong answer opens nothing and leaves
        // the gate up, so PassGate can answer the same gate.
        game.TypeYear(2020);
        Assert.Empty(Urls(game));

        game.PassGate();
        Assert.Equal(new[] { url }, Urls(game));
        Assert.False(game.GateShown());
        Assert.True(game.Shown("settingsController"));
    }
}
