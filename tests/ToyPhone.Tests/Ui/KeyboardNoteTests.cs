/*
 * Sets by hand what the window reports of its hold on the keyboard, and reads back the words the
 * settings panel shows for it. A test starts a game, assigns the report and runs a frame before
 * the panel is opened, by holding the gear or through the controller. It then compares the words,
 * or their absence, with what is expected. The last test keeps one panel open and changes the
 * report, the language and the lock in turn, so its steps depend on their order.
 */
using ToyPhone.Engine.App;
using ToyPhone.Engine.Logging;
using ToyPhone.Engine.Ui;
using ToyPhone.Game.Language;
using ToyPhone.Game.Ui;
using ToyPhone.Tests.Adult;
using ToyPhone.Tests.Support;
using CallPlay = ToyPhone.Tests.Calls.CallPlay;

namespace ToyPhone.Tests.Ui;

/// <summary>
/// The note under the settings panel's lock switch: with the lock on, what the window reports of
/// its hold on the keyboard is told to the grown-up in the family's language. The window's report
/// is set here as the window sets it every frame.
/// </summary>
public class KeyboardNoteTests
{
    private const string Note = "settingsController/keyboardNote";

    /// <summary>
    /// The language goes in as a run option, so the game starts in it and no language button has to
    /// be tapped first.
    /// </summary>
    private static TestGame Locked(string language = "en") =>
        new(locked: true, runOptions: new Dictionary<string, string> { [LanguageStart.RunOption] = language });

    /// <summary>
    /// Works on a locked game, whose gear wants a two-second hold: 2.1 s goes just past it. The
    /// panel is checked here, so a hold that failed to open it is not mistaken later for a missing
    /// note.
    /// </summary>
    private static void OpenSettingsByHolding(TestGame game)
    {
        var gear = game.Object("settingsBtn").Rect.CanvasCentre;
        game.World.Input.PressPointer(gear);
        game.Wait(2.1);
        game.World.Input.ReleasePointer();
        game.Frames(1);
        Assert.True(CallPlay.Shown(game, "settingsController"));
    }

    /// <summary>
    /// Null means the note is hidden, whatever text its label may still carry.
    /// </summary>
    private static string? NoteShown(TestGame game) =>
        CallPlay.Shown(game, Note) ? game.Object(Note).GetComponent<TextLabel>()!.Text : null;

    /// <summary>
    /// The words are compared whole, so a changed translation needs its row changed as well.
    /// </summary>
    public static TheoryData<string, KeyboardHold, string> Notes => new()
    {
        { "en", KeyboardHold.NotHeld, "The keyboard is not held on this desktop" },
        { "de", KeyboardHold.NotHeld, "Die Tastatur wird auf diesem Desktop nicht festgehalten" },
        { "fr", KeyboardHold.NotHeld, "Le clavier n'est pas retenu sur ce bureau" },
        { "es", KeyboardHold.NotHeld, "El teclado no queda retenido en este escritorio" },
        { "it", KeyboardHold.NotHeld, "La tastiera non è trattenuta su questo desktop" },
        { "en", KeyboardHold.DesktopDecides, "This desktop may keep some keys (Super, Alt+Tab) for itself" },
        { "it", KeyboardHold.DesktopDecides, "Questo desktop può tenere per sé alcuni tasti (Super, Alt+Tab)" },
    };

    [Theory]
    [MemberData(nameof(Notes))]
    public void A_locked_game_whose_window_cannot_hold_the_keyboard_says_so_under_the_lock_switch(string language, KeyboardHold hold, string said)
    {
        using var game = Locked(language);
        game.World.Application.KeyboardHold = hold;
        game.Frames(1);

        OpenSettingsByHolding(game);

        Assert.Equal(said, NoteShown(game));
        // Single fails on no line as well as on two: the note is logged, and logged once for one
        // opening.
        Assert.Single(game.LogLines, l => l.Level == LogLevel.Information && l.Text.StartsWith("Settings: the lock switch says", StringComparison.Ordinal));
    }

    public static TheoryData<bool, KeyboardHold> Quiet => new()
    {
        { true, KeyboardHold.Held },
        { true, KeyboardHold.NotReported },
        // Unlocked, nothing is promised: a window that holds nothing is no news.
        { false, KeyboardHold.NotHeld },
        { false, KeyboardHold.DesktopDecides },
    };

    [Theory]
    [MemberData(nameof(Quiet))]
    public void A_keyboard_held_or_a_lock_that_is_off_shows_no_note(bool locked, KeyboardHold hold)
    {
        using var game = new TestGame(locked: locked);
        game.World.Application.KeyboardHold = hold;
        game.Frames(1);
        // Opened through the controller, because the rows differ in the lock and a locked gear
        // would need holding.
        game.Get<UIController>().OpenSettings();
        game.Frames(1);

        Assert.Null(NoteShown(game));
        Assert.DoesNotContain(game.LogLines, l => l.Text.StartsWith("Settings: the lock switch says", StringComparison.Ordinal));
    }

    [Fact]
    public void The_note_follows_the_window_the_lock_switch_and_the_language_while_the_panel_is_open()
    {
        using var game = Locked();
        game.World.Application.KeyboardHold = KeyboardHold.Held;
        game.Frames(1);
        OpenSettingsByHolding(game);
        Assert.Null(NoteShown(game));

        // Another program takes the keyboard while the panel is open, then lets it go.
        game.World.Application.KeyboardHold = KeyboardHold.NotHeld;
        game.Frames(1);
        Assert.Equal("The keyboard is not held on this desktop", NoteShown(game));
        game.World.Application.KeyboardHold = KeyboardHold.Held;
        game.Frames(1);
        Assert.Null(NoteShown(game));

        game.World.Application.KeyboardHold = KeyboardHold.NotHeld;
        game.Frames(1);
        // The report stays NotHeld across the tap, so only the change of language can bring the
        // new words.
        game.Tap("settingsController/languages/de");
        game.Frames(1);
        Assert.Equal("Die Tastatur wird auf diesem Desktop nicht festgehalten", NoteShown(game));

        // Turning the lock off has to pass the gate; turning it on again below does not. The
        // window still reports NotHeld throughout, so the note goes and comes back with the lock
        // alone, still in German.
        game.Tap("lockBtn");
        game.PassGate();
        game.Frames(1);
        Assert.False(game.Get<ToddlerLock>().Locked);
        Assert.Null(NoteShown(game));
        game.Tap("lockBtn");
        game.Frames(1);
        Assert.Equal("Die Tastatur wird auf diesem Desktop nicht festgehalten", NoteShown(game));
    }
}
