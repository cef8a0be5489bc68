/*
 * Checks the layer through which the game reads and writes its stored settings, comparing each
 * call with the underlying store. Keys come from the PrefsStrings catalogue, from the catalogue
 * plus a suffix, or as plain strings, and the kind of key decides whether a write is logged. Reads
 * can write too: GetInt with a default stores it if the key is absent. The manager is a single
 * shared instance, so a second one must give way.
 */
using ToyPhone.Engine.Logging;
using ToyPhone.Engine.Settings;
using ToyPhone.Game.Core;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Core;

public class PrefsManagerTests
{
    [Fact]
    public void A_read_with_a_default_stores_the_default_when_the_key_is_absent_and_writes_nothing_otherwise()
    {
        using var game = new TestGame();
        game.Frames(1);
        var prefs = PrefsManager.instance;
        var store = game.World.Settings;
        // Makes sure that the key is absent, whatever start-up may have stored.
        store.DeleteKey("RateShow");

        Assert.Equal(0, prefs.GetInt(PrefsStrings.RateShow, 0));
        Assert.True(store.HasKey("RateShow"));
        Assert.Equal(0, prefs.GetInt(PrefsStrings.RateShow));

        var start = store.GetInt("SessionStartTime");
        var writes = 0;
        // Counts writes at the store itself, which also catches one that puts back the same value.
        store.Written += (_, _) => writes++;
        Assert.Equal(start, prefs.GetInt(PrefsStrings.SessionStartTime, 0));
        Assert.Equal(0, writes);
        // Without a default an absent key reads as 0 and stays absent, unlike the read of RateShow
        // above.
        Assert.Equal(0, prefs.GetInt(PrefsStrings.GameCounter));
        Assert.False(store.HasKey("GameCounter"));
    }

    [Fact]
    public void Flags_are_stored_as_integers_and_any_non_zero_integer_reads_true()
    {
        using var game = new TestGame();
        var prefs = PrefsManager.instance;
        var store = game.World.Settings;
        Assert.False(prefs.GetBool(PrefsStrings.RateGood));
        prefs.SetBool(PrefsStrings.RateGood, true);
        Assert.Equal(SettingValue.Of(1), store.Values["RateGood"]);
        store.SetInt("RateGood", 7);
        Assert.True(prefs.GetBool(PrefsStrings.RateGood));
        // The suffix makes a separate key, so setting it leaves plain Sound false. A null suffix
        // means the plain key.
        prefs.SetBool(PrefsStrings.Sound, "Keys", true);
        Assert.True(prefs.GetBool(PrefsStrings.Sound, "Keys"));
        Assert.False(prefs.GetBool(PrefsStrings.Sound));
        store.SetInt("Sound", 1);
        Assert.True(prefs.GetBool(PrefsStrings.Sound, null));
    }

    [Fact]
    public void Writes_through_plain_keys_are_logged_and_writes_through_catalogue_keys_are_not()
    {
        using var game = new TestGame();
        var prefs = PrefsManager.instance;
        var before = game.LogLines.Count();

        prefs.SetInt("LastDateTime", 5);
        prefs.SetInt(PrefsStrings.RateGood, 1);
        // The arguments are the suffix 3 and the step 1. The key becomes Session3, two calls bring
        // it to 2, and since it is built as a string each write is logged, unlike the RateGood
        // write above.
        prefs.UpInt(PrefsStrings.Session, 3, 1);
        prefs.UpInt(PrefsStrings.Session, 3, 1);

        var lines = game.LogLines.Skip(before).Select(l => l.Text).ToArray();
        Assert.Equal(new[] { "KEY = LastDateTime", "KEY = Session3", "KEY = Session3" }, lines);
        Assert.Equal(5, game.World.Settings.GetInt("LastDateTime"));
        Assert.Equal(2, game.World.Settings.GetInt("Session3"));
    }

    [Fact]
    public void Counting_up_starts_from_zero_for_an_absent_key()
    {
        using var game = new TestGame();
        var prefs = PrefsManager.instance;
        game.World.Settings.DeleteKey("GameCounter");
        // From an absent key, 0 + 1 + 2 gives 3. The float counter below starts from zero in the
        // same way.
        prefs.UpInt(PrefsStrings.GameCounter, 1);
        prefs.UpInt(PrefsStrings.GameCounter, 2);
        prefs.UpFloat(PrefsStrings.AdsTime, 0.5f);
        Assert.Equal(3, prefs.GetInt(PrefsStrings.GameCounter));
        Assert.Equal(0.5f, prefs.GetFloat(PrefsStrings.AdsTime));
        Assert.Equal(2.5f, prefs.GetFloat(PrefsStrings.RateShow, 2.5f));
        // GetFloat returned its default of 2.5 but must not have stored it as a float. The key may
        // exist with another kind, so presence alone is not tested.
        Assert.False(game.World.Settings.HasKey("RateShow") && game.World.Settings.Values["RateShow"].Kind == SettingKind.Float);
    }

    [Fact]
    public void A_second_prefs_manager_removes_itself_and_the_first_stays_the_instance()
    {
        using var game = new TestGame();
        var first = PrefsManager.instance;
        var second = game.World.Root.AddChild("copy").AddComponent<PrefsManager>();
        // The copy is checked after a frame has passed, by which time it must be destroyed and
        // gone from the world's components.
        game.Frames(1);
        Assert.True(second.IsDestroyed);
        Assert.Same(first, PrefsManager.instance);
        Assert.Single(game.World.AllComponents.OfType<PrefsManager>());
    }
}
