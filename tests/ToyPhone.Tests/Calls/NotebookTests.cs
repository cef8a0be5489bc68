/*
 * Checks the phone book's list of animal buttons, how it closes, and what an incoming call does to
 * it. The buttons are built when the book opens and removed when it closes, so their order,
 * pictures and mute setting are those of the moment of opening. The UI state matters as well as
 * the panel: a call started from the book reports the current state as its game_mode.
 */
using ToyPhone.Engine.Audio;
using ToyPhone.Engine.Ui;
using ToyPhone.Game.Settings;
using ToyPhone.Game.Ui;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Calls;

public class NotebookTests
{
    [Fact]
    public void Each_opening_shows_exactly_one_button_per_animal_in_catalogue_order_with_its_picture()
    {
        using var game = new TestGame(seed: 5);
        game.Frames(1);
        var animals = game.Scheduler().animals;
        var panel = game.Object("animalsPanel");

        // The second round would show each animal twice if closing did not empty the panel or
        // opening added to what was there.
        for (var opening = 0; opening < 2; opening++)
        {
            game.Ui().OpenNoteBook();
            game.Frames(1);
            Assert.Equal(UIState.phonebook, game.Ui().state);
            Assert.Equal(animals.Select(a => a.name), panel.Children.Select(c => c.Name));
            // Pairs buttons and animals by position. The picture sits on the button's first child,
            // not on the button itself.
            Assert.All(panel.Children.Zip(animals), pair =>
                Assert.Same(pair.Second.btnImg, pair.First.Children[0].GetComponent<Image>()!.Sprite));

            game.Tap("backBtn");
            Assert.Empty(panel.Children);
        }
    }

    [Fact]
    public void The_back_button_closes_the_phone_book_and_returns_to_the_keypad()
    {
        using var game = new TestGame(seed: 5);
        game.Frames(1);
        game.Ui().OpenNoteBook();
        game.Frames(1);
        game.Tap("backBtn");
        Assert.False(game.Shown("notebookPanel"));
        Assert.True(game.Shown("gamePlayPanel"));
        // Compares positions in the enum, so any state declared before phonebook is accepted.
        Assert.True((int)game.Ui().state < (int)UIState.phonebook);
    }

    [Fact]
    public void The_buttons_follow_the_sound_setting_of_the_moment_the_phone_book_opens()
    {
        using var game = new TestGame(seed: 5);
        game.Frames(1);
        var settings = game.Get<SettingsController>();
        var panel = game.Object("animalsPanel");

        // The setting is changed while the book is closed, both here and before the second
        // opening, because the buttons take it over when the book opens.
        settings.soundState = SettingsController.SoundState.Muted;
        game.Ui().OpenNoteBook();
        game.Frames(1);
        Assert.All(panel.Children, b => Assert.True(b.GetComponent<AudioSource>()!.Mute, b.Name));

        game.Tap("backBtn");
        settings.soundState = SettingsController.SoundState.Unmuted;
        game.Ui().OpenNoteBook();
        game.Frames(1);
        Assert.All(panel.Children, b => Assert.False(b.GetComponent<AudioSource>()!.Mute, b.Name));
    }

    [Fact]
    public void An_incoming_call_over_the_open_phone_book_leaves_it_beneath_and_the_state_incoming_call()
    {
        using var game = new TestGame(seed: 5);
        game.Frames(1);
        game.CloseDailyGate();
        game.Ui().OpenNoteBook();
        game.Frames(1);

        game.WaitForIncomingCall();
        Assert.True(game.Shown("notebookPanel"));
        Assert.Equal(UIState.incoming_call, game.Ui().state);
        game.Tap("inEndCall");
        game.WaitForCallEnd();

        Assert.True(game.Shown("notebookPanel"));
        Assert.Equal(UIState.incoming_call, game.Ui().state);
        // A call from the phone book now reports the state the incoming call left.
        var other = game.Scheduler().animals.First(a => a != game.Scheduler().lastAnimal).name;
        // The book was never reopened, so nothing has set the state back to phonebook. The last
        // level_start is read because the incoming call has already logged one.
        game.Tap("animalsPanel/" + other);
        Assert.Equal(new[] { other }, game.CallLines("Out call from "));
        Assert.Equal("incoming_call", game.Events("level_start")[^1]["game_mode"].GetString());
    }
}
