/*
 * Drives whole games through TestGame to check how the Family panel opens, closes and takes files.
 * A test reaches the panel by tapping through the settings and passing the gate, mostly with the
 * helpers of FamilyPlay, then drops files, taps or lets time pass. Results are read from what is
 * shown, the family book, the settings, the log and the store folder. Every game is built inside
 * its test, so no state passes from one to the next.
 */
using ToyPhone.Game.Calls;
using ToyPhone.Game.Family;
using ToyPhone.Tests.Adult;
using ToyPhone.Tests.Calls;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Family;

/// <summary>The way to the Family panel and what it does by itself: the gate before it, files dropped while it is closed, its closing after two untouched minutes.</summary>
public class FamilyPanelTests
{
    [Fact]
    public void The_family_button_asks_the_gate_and_only_a_grown_ups_year_opens_the_panel()
    {
        using var game = new TestGame();
        game.Frames(1);
        game.Tap("settingsBtn");
        game.Tap("familyBtn");
        Assert.True(game.GateShown());
        Assert.False(game.Shown("familyPanel"));
        // The year 2020 is refused, yet the gate can still be passed right after it without
        // another tap on the family button.
        game.TypeYear(2020);
        Assert.False(game.Shown("familyPanel"));
        game.PassGate();
        Assert.True(game.Shown("familyPanel"));
        Assert.Equal(game.Text(FamilyTexts.HintWindow), game.Message());
        Assert.True(game.Shown("emptyNote"));
    }

    /// <summary>
    /// One row for each folder under the assets' "languages", so a new language folder is tested
    /// without a change here. Sorting keeps the rows in the same order on every machine.
    /// </summary>
    public static TheoryData<string> Languages => new(Directory.GetDirectories(Path.Combine(FamilyFiles.AssetsRoot, "languages")).Select(Path.GetFileName).Order()!);

    /// <summary>
    /// With the lock on the game fills the screen and there is no window to drop files on: the
    /// hint names the two add buttons by their own words and says nothing of dropping; in a window
    /// it names them too and says that files can be dropped.
    /// </summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void The_hint_names_the_add_buttons_and_speaks_of_dropping_only_in_a_window(string language)
    {
        foreach (var locked in new[] { true, false })
        {
            using var game = new TestGame(locked: locked, runOptions: new Dictionary<string, string> { [ToyPhone.Game.Language.LanguageStart.RunOption] = language });
            game.Frames(1);
            if (locked)
            {
                // In the locked game a tap does not replace this hold: the gear is kept pressed
                // for 2.1 s. The settings are then already open, so only the family button and the
                // gate remain.
                var gear = game.Object("settingsBtn").Rect.CanvasCentre;
                game.World.Input.PressPointer(gear);
                game.Wait(2.1);
                game.World.Input.ReleasePointer();
                game.Frames(1);
                game.OpenFamilyPanelAgain();
            }
            else
            {
                game.OpenFamilyPanel();
            }
            var hint = game.Message();
            Assert.Equal(game.Text(locked ? FamilyTexts.Hint : FamilyTexts.HintWindow), hint);
            Assert.Contains(game.Text(FamilyTexts.AddCaller), hint);
            Assert.Contains(game.Text(FamilyTexts.AddClip), hint);
            // The two hints must differ in every language, or the equality above could not tell
            // which one was shown.
            Assert.NotEqual(game.Text(FamilyTexts.Hint), game.Text(FamilyTexts.HintWindow));
        }
    }

    [Fact]
    public void Files_dropped_while_the_panel_is_closed_are_not_opened_only_logged()
    {
        using var game = new TestGame();
        game.Frames(1);
        var files = game.Scratch();
        var photo = FamilyFiles.Png(Path.Combine(files, "Grandpa.png"));
        game.Drop(photo, FamilyFiles.Clip(Path.Combine(files, "hi.wav")));
        game.Tap("settingsBtn");
        game.Drop(photo);

        // One line is logged for a drop, not for a file: two files on the phone and one over the
        // settings make two lines. The file's name must stay out of the log.
        Assert.Equal(2, game.LogLines.Count(l => l.Text.EndsWith("dropped on the window were not opened: the Family panel is closed", StringComparison.Ordinal)));
        Assert.DoesNotContain(game.LogLines, l => l.Text.Contains("Grandpa", StringComparison.Ordinal));
        Assert.Empty(game.Book().Callers);
        Assert.False(Directory.Exists(game.StorePath()));
    }

    [Fact]
    public void The_panel_closes_itself_after_two_minutes_untouched_and_comes_back_only_through_the_gate()
    {
        using var game = new TestGame();
        game.OpenFamilyPanel();
        game.Wait(100);
        game.Tap("shareOften");
        // The tap restarts the count. With a limit of 120 s the panel has been open for about 215
        // s here and still shows, though only 115 s have passed since the tap; 6 s more take it
        // over the limit.
        game.Wait(FamilyPanel.UntouchedSeconds - 5);
        Assert.True(game.Shown("familyPanel"));
        game.Wait(6);
        Assert.False(game.Shown("familyPanel"));

        // Leaving the settings and coming back does not bring the panel with them.
        game.OpenFamilyPanelAgain();
        game.Back();
        game.Tap("settingsBtn");
        Assert.False(game.Shown("familyPanel"));
    }

    [Theory]
    [InlineData("shareNever", 0)]
    [InlineData("shareSometimes", 33)]
    [InlineData("shareOften", 67)]
    public void The_share_choice_is_stored_as_FamilyCallShare(string button, int share)
    {
        using var game = new TestGame();
        game.OpenFamilyPanel();
        // The default is checked before the tap, and afterwards both the stored number and the
        // running scheduler, so the choice must work without a restart.
        Assert.Equal(AnimalCall.DefaultFamilyCallShare, game.Scheduler().FamilyCallShare);
        game.Tap(button);
        Assert.Equal(share, game.World.Settings.GetInt(AnimalCall.FamilyCallShareKey));
        Assert.Equal(share, game.Scheduler().FamilyCallShare);
    }

    [Fact]
    public void No_call_comes_while_a_grown_up_is_on_the_panel()
    {
        using var game = new TestGame();
        game.OpenFamilyPanel();
        game.Wait(FamilyPanel.UntouchedSeconds - 1);
        Assert.Empty(game.CallLines("In call from "));
        // These 2 s pass the untouched limit by one second, so the panel closes itself and calls
        // may come again.
        game.Wait(2);
        game.WaitForIncomingCall();
    }

    [Fact]
    public void A_dropped_clip_goes_to_the_selected_caller_and_a_clip_is_removed_with_its_file()
    {
        using var game = new TestGame();
        game.OpenFamilyPanel();
        var files = game.Scratch();
        game.Drop(FamilyFiles.Png(Path.Combine(files, "Nonna.png")));
        // The dropped photo makes a caller named after its file and selects it, which is why the
        // clips dropped next need no choice of caller.
        Assert.Equal("Nonna", game.Panel().Selected?.Name);
        game.Drop(FamilyFiles.Ogg(Path.Combine(files, "a.ogg")), FamilyFiles.Wav(Path.Combine(files, "b.wav"), FamilyFiles.Tone(1, 0.2f), bits: 24));
        var caller = game.Book().Callers.Single();
        Assert.Equal(2, caller.Record.Clips.Count);
        Assert.True(game.Shown("clip1"));

        // The path is taken before the removal, because afterwards index 0 is the clip that was
        // second.
        var first = caller.Entry.File(caller.Record.Clips[0].File);
        game.Tap("clip0/removeClipBtn");
        caller = game.Book().Callers.Single();
        Assert.Single(caller.Record.Clips);
        Assert.False(File.Exists(first));
        // The whole folder is compared in ordinal order, so a leftover file fails the test too.
        // The clip's file name has to sort between "caller.json" and "portrait.png".
        Assert.Equal(new[] { "button.png", "caller.json", caller.Record.Clips[0].File, "portrait.png" },
            Directory.EnumerateFiles(caller.Entry.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }
}
