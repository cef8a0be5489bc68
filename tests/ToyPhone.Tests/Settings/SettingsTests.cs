/*
 * Plays the game headless, taps the two switches in the settings panel, and checks four places
 * that have to agree: the mute flag of the audio sources, the button colour, the controller's
 * state and the stored number. A muted switch is grey and stored as 1, an unmuted one is white and
 * stored as 0 once it has been tapped back. The tests also cover opening the panel over other
 * screens and starting a second game on the same data folder.
 */
using ToyPhone.Engine.Audio;
using ToyPhone.Engine.Logging;
using ToyPhone.Engine.Ui;
using ToyPhone.Game.Settings;
using ToyPhone.Game.Ui;
using ToyPhone.Tests.Keypad;
using ToyPhone.Tests.Support;
using static ToyPhone.Game.Settings.SettingsController;

namespace ToyPhone.Tests.Settings;

/// <summary>The grown-up's sound and music switches: what they mute, their colours, and that they are kept.</summary>
public class SettingsTests
{
    [Fact]
    public void A_fresh_install_starts_with_both_switches_on_the_music_playing_and_nothing_stored()
    {
        using var game = new TestGame();
        game.Frames(2);

        Assert.False(game.Shown("settingsController"));
        Assert.Equal(Color.White, game.ColourOf("soundBtn"));
        Assert.Equal(Color.White, game.ColourOf("musicBtn"));
        Assert.True(game.Music().IsPlaying);
        Assert.False(game.Music().Mute);
        // On a fresh install the defaults come from absent keys, so starting the game must not
        // write them.
        Assert.False(game.World.Settings.HasKey(MusicStateKey));
        Assert.False(game.World.Settings.HasKey(SoundStateKey));
        Assert.Equal(UIState.picture, game.Screens().state);
    }

    [Theory]
    [InlineData("keypad")]
    [InlineData("numbers")]
    [InlineData("phone book")]
    [InlineData("after an incoming call")]
    public void The_panel_opens_over_any_screen_and_closing_it_restores_the_state(string screen)
    {
        using var game = new TestGame();
        game.Frames(1);
        // Whole seconds since the Unix epoch, taken from the game's virtual clock and not the
        // machine's. With the default clock that is about 1798020000, which still fits an int.
        game.World.Settings.SetInt(UIController.LastDateTimeKey, (int)(game.Host.Clock.UtcNow - DateTime.UnixEpoch).TotalSeconds);
        // "keypad" has no case because the game is already on that screen after its first frame.
        switch (screen)
        {
            case "numbers":
                game.Tap("soundsBtn");
                break;
            case "phone book":
                game.Tap("notebookBtn");
                break;
            case "after an incoming call":
                game.Player.WaitUntil(() => game.Shown("inEndCall"), 45, "an incoming call");
                game.Tap("inEndCall");
                // The call panel may outlast the tap, and a snapshot taken while it still shows
                // would not match the panels after closing.
                game.Player.WaitUntil(() => !game.Shown("animalCall"), 10, "the call to end");
                break;
        }
        var before = game.Screens().state;
        // The state alone would not reveal a panel left open or hidden, so the shown panels are
        // compared as well.
        var shownBefore = game.ShownPanels();

        game.Tap("settingsBtn");
        Assert.Equal(UIState.other, game.Screens().state);
        Assert.True(game.Shown("settingsController"));
        // Being shown is not enough: the topmost hit at the centre of the sound button must be a
        // child of the panel, so nothing else covers it there. A hit on nothing gives null and
        // fails too.
        Assert.Equal(game.Object("settingsController"), game.World.Ui.HitTest(game.Object("soundBtn").Rect.CanvasCentre)?.Parent);

        game.Tap("settingsController/closeBtn");
        Assert.Equal(before, game.Screens().state);
        Assert.Equal(shownBefore, game.ShownPanels());
    }

    [Fact]
    public void Sounds_off_mutes_every_shown_source_but_the_music_and_keys_built_afterwards_are_muted()
    {
        using var game = new TestGame();
        game.Frames(1);
        game.Tap("settingsBtn");
        game.Tap("soundBtn");

        var shownSources = game.World.Audio.Sources.Where(s => s.GameObject.ActiveInHierarchy && s != game.Music()).ToList();
        // Assert.All passes on an empty list, so this makes sure that there is something to check.
        Assert.NotEmpty(shownSources);
        Assert.All(shownSources, s => Assert.True(s.Mute, s.GameObject.Path));
        Assert.False(game.Music().Mute);
        Assert.True(game.Music().IsPlaying);
        Assert.Equal(Color.Grey, game.ColourOf("soundBtn"));
        Assert.Equal(1, game.World.Settings.GetInt(SoundStateKey));
        Assert.Equal(SoundState.Muted, game.SoundSettings().soundState);

        game.Tap("settingsController/closeBtn");
        game.Tap("soundsBtn");
        // These keys are on screen only after the switch was tapped, so the mute has to reach them
        // without another tap on it.
        Assert.All(game.Keys(), k => Assert.True(k.GetComponent<AudioSource>()!.Mute));
        game.PressKey(2);
        // Assert.Single returns the one element it finds, so this also fails when the key press
        // makes no sound source or more than one.
        Assert.True(Assert.Single(game.KeySounds()).Mute);

        game.Tap("settingsBtn");
        game.Tap("soundBtn");
        // The keys lie under the open panel here and must be unmuted at once. The check after
        // numbersBtn repeats this for the keys of the other screen.
        Assert.All(game.Keys(), k => Assert.False(k.GetComponent<AudioSource>()!.Mute));
        Assert.Equal(Color.White, game.ColourOf("soundBtn"));
        Assert.Equal(0, game.World.Settings.GetInt(SoundStateKey));
        game.Tap("settingsController/closeBtn");
        game.Tap("numbersBtn");
        Assert.All(game.Keys(), k => Assert.False(k.GetComponent<AudioSource>()!.Mute));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Switching_sounds_off_and_on_leaves_the_music_as_its_own_switch_says(bool musicOff)
    {
        using var game = new TestGame();
        game.Frames(1);
        game.Tap("settingsBtn");
        if (musicOff)
        {
            game.Tap("musicBtn");
            Assert.True(game.Music().Mute);
            Assert.Equal(Color.Grey, game.ColourOf("musicBtn"));
            Assert.Equal(1, game.World.Settings.GetInt(MusicStateKey));
        }

        game.Tap("soundBtn");
        // Checked after each of the two taps, because unmuting all sources on the second one would
        // wrongly bring back music that was switched off.
        Assert.Equal(musicOff, game.Music().Mute);
        game.Tap("soundBtn");
        Assert.Equal(musicOff, game.Music().Mute);
        Assert.True(game.Music().IsPlaying);

        game.Tap("musicBtn");
        Assert.Equal(!musicOff, game.Music().Mute);
        // This tap reverses the music switch. With musicOff true it goes from muted to unmuted, so
        // white and 0 are expected; with false it goes the other way, to grey and 1.
        Assert.Equal(musicOff ? Color.White : Color.Grey, game.ColourOf("musicBtn"));
        Assert.Equal(musicOff ? 0 : 1, game.World.Settings.GetInt(MusicStateKey));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Both_switches_survive_a_restart(bool soundsOff, bool musicOff)
    {
        // The folder is made here because a TestGame deletes on disposal a folder that it made
        // itself, and this one has to outlive the first game.
        var dir = TestGame.NewDataDir();
        try
        {
            // The block disposes the first game before the second one opens the same folder.
            using (var first = new TestGame(dataDir: dir))
            {
                first.Frames(1);
                first.Tap("settingsBtn");
                if (soundsOff)
                {
                    first.Tap("soundBtn");
                }
                if (musicOff)
                {
                    first.Tap("musicBtn");
                }
                first.Tap("settingsController/closeBtn");
            }

            using var game = new TestGame(dataDir: dir);
            game.Frames(2);
            var settings = game.SoundSettings();
            Assert.Equal(soundsOff ? SoundState.Muted : SoundState.Unmuted, settings.soundState);
            Assert.Equal(musicOff ? SoundState.Muted : SoundState.Unmuted, settings.musicState);
            Assert.Equal(soundsOff ? Color.Grey : Color.White, game.ColourOf("soundBtn"));
            Assert.Equal(musicOff ? Color.Grey : Color.White, game.ColourOf("musicBtn"));
            Assert.Equal(musicOff, game.Music().Mute);
            Assert.True(game.Music().IsPlaying);
            Assert.All(game.Keys(), k => Assert.Equal(soundsOff, k.GetComponent<AudioSource>()!.Mute));
            Assert.False(game.Shown("settingsController"));
            // A switch that was not tapped has to read 0 as well.
            Assert.Equal(soundsOff ? 1 : 0, game.World.Settings.GetInt(SoundStateKey));
            Assert.Equal(musicOff ? 1 : 0, game.World.Settings.GetInt(MusicStateKey));

            game.PressKey(0);
            Assert.Equal(soundsOff, Assert.Single(game.KeySounds()).Mute);
        }
        finally
        {
            // The second game is declared inside the try, so it is disposed before its folder is
            // deleted, even when an assertion fails.
            Directory.Delete(dir, recursive: true);
        }
    }
}
