/*
 * Plays the keypad in whole games and checks its keys, its sounds and the row of dialled pictures.
 * Each test builds its own TestGame and runs one frame before it touches anything, then taps,
 * presses or waits in game time. What came of it is read from the scene's objects, the recorded
 * key sounds, the log, the state dump and the items drawn. Key sets differ in pictures and clips,
 * while the row shows the number picture of the key's place whichever set is up.
 */
using ToyPhone.Engine.Audio;
using ToyPhone.Engine.Input;
using ToyPhone.Engine.Logging;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Ui;
using ToyPhone.Game.Scene;
using ToyPhone.Game.Ui;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Keypad;

/// <summary>The keypad: its three key sets, the dialled row and its idle clearing, sound on press.</summary>
public class KeypadTests
{
    [Fact]
    public void The_phone_starts_on_the_animal_keys_in_the_picture_state()
    {
        using var game = new TestGame();
        game.Frames(1);

        Assert.Equal(UIState.picture, game.Screens().state);
        Assert.Equal(PhonePlay.SetPictures("animals"), game.KeyPictures());
        Assert.Equal(PhonePlay.SetClips("animals"), game.KeyClips());
        // The keys are named by their place, "0" to "11", and other tests find them by that name,
        // as in "btnArea/5".
        Assert.Equal(Enumerable.Range(0, 12).Select(i => i.ToString()), game.Keys().Select(k => k.Name));
        Assert.Equal(new[] { "gamePlayPanel" }, game.ShownPanels());
        Assert.Equal("picture", game.LastDump().GetProperty("state").GetString());
    }

    /// <summary>
    /// The button names do not follow the sets: soundsBtn brings the numbers, set 1, and numbersBtn
    /// the music, set 2. Tests that need a certain set must go by this table.
    /// </summary>
    [Theory]
    [InlineData("soundsBtn", 1, UIState.numbers, "numbers")]
    [InlineData("numbersBtn", 2, UIState.music, "music")]
    [InlineData("animalsBtn", 0, UIState.picture, "animals")]
    public void A_set_button_rebuilds_the_twelve_keys_of_its_set_and_sets_the_state(string button, int set, UIState state, string folder)
    {
        using var game = new TestGame();
        game.Frames(1);
        // The game starts on the animals, so another set is brought up first; otherwise the first
        // press would change nothing that the state could show.
        if (set == 0)
        {
            game.Tap("numbersBtn");
        }

        // The second press asks for the set already shown. It must rebuild the keys all the same,
        // so the keys held from before the tap are destroyed both times.
        for (var press = 0; press < 2; press++)
        {
            var before = game.Keys();
            game.Tap(button);

            Assert.All(before, k => Assert.True(k.IsDestroyed));
            Assert.Equal(PhonePlay.SetPictures(folder), game.KeyPictures());
            Assert.Equal(PhonePlay.SetClips(folder), game.KeyClips());
            Assert.Equal(state, game.Screens().state);
            Assert.Equal(set, game.Keypad().curentBtnsPanel);
            Assert.Equal(state.ToString(), game.Records("state").Last().GetProperty("value").GetString());
            Assert.Equal(state.ToString(), game.LastDump().GetProperty("state").GetString());
        }
    }

    [Fact]
    public void Twenty_presses_put_twenty_pictures_in_the_row_newest_first_and_keep_it_tidy()
    {
        using var game = new TestGame();
        game.Frames(1);
        // Steps of 7 round 12 places reach every key before any repeats: 0, 7, 2, 9, 4, 11, 6, 1,
        // 8, 3, 10, 5, and then 0 again. The twentieth press is 19 * 7 % 12 = 1, so key 1 stands
        // first in the row.
        var presses = Enumerable.Range(0, 20).Select(n => n * 7 % 12).ToList();
        for (var n = 0; n < presses.Count; n++)
        {
            if (n == 10)
            {
                // The dialled picture follows the key's place, not the set on the keys.
                game.Tap("numbersBtn");
            }
            game.PressKey(presses[n]);
        }

        var expected = Enumerable.Reverse(presses).Select(k => $"pictures/keys/numbers/{k}.png");
        Assert.Equal(expected, game.RowPictures());

        var display = game.Object("usersResultField").Rect.CanvasBounds;
        var row = game.Row();
        // The row keeps all twenty entries, but only an unbroken run at its front is active; those
        // past the end of the display are switched off, not removed.
        var shown = row.TakeWhile(e => e.ActiveInHierarchy).ToList();
        Assert.True(shown.Count >= 5, $"only {shown.Count} dialled pictures fit on the display");
        Assert.All(row.Skip(shown.Count), e => Assert.False(e.ActiveInHierarchy));
        // Starts at the display's left edge and then holds the right edge of the last picture, so
        // one comparison catches both a picture outside on the left and an overlap. The 0.01
        // allows for rounding.
        var previousRight = display.X;
        foreach (var entry in shown)
        {
            var (x, y, width, height) = entry.Rect.CanvasBounds;
            Assert.True(x >= previousRight - 0.01f && x + width <= display.X + display.Width + 0.01f, $"a dialled picture at x {x} leaves the display or overlaps its neighbour");
            Assert.True(y >= display.Y - 0.01f && y + height <= display.Y + display.Height + 0.01f, $"a dialled picture at y {y} leaves the display");
            Assert.True(width >= 80, $"a dialled picture shrank to {width} units");
            previousRight = x + width;
        }
    }

    [Fact]
    public void The_row_empties_ten_seconds_after_the_last_press_and_a_press_before_restarts_the_count()
    {
        using var game = new TestGame();
        game.Frames(1);
        game.Player.Down("btnArea/0");
        game.Player.Up();
        game.Wait(9.9 - 1 / 60.0);
        Assert.Single(game.Row());

        game.Player.Down("btnArea/1");
        game.Player.Up();
        // By now nearly 20 s have passed since the first press. Both pictures are still there only
        // because the second press restarted the count for the whole row.
        game.Wait(9.9 - 1 / 60.0);
        Assert.Equal(2, game.Row().Count);

        // Takes the wait since the second press from about 9.88 s to 10.03 s, just over the limit.
        game.Wait(0.15);
        Assert.Empty(game.Row());
        Assert.Empty(game.World.Root.Find("screens/gamePlayPanel/usersResultField")!.Children);
    }

    [Fact]
    public void Time_in_the_phone_book_does_not_count_and_coming_back_keeps_the_set()
    {
        using var game = new TestGame();
        game.Frames(1);
        game.World.Settings.SetInt(UIController.LastDateTimeKey, (int)(game.Host.Clock.UtcNow - DateTime.UnixEpoch).TotalSeconds);
        game.Tap("soundsBtn");
        game.PressKey(3);
        game.Wait(5);
        game.Tap("notebookBtn");
        Assert.Equal(UIState.phonebook, game.Screens().state);
        // The count stands still in the phone book: 5 s before it and 4.5 s after it make 9.5 s,
        // so the picture stays despite these 20 s. One second more brings 10.5 s and empties the
        // row.
        game.Wait(20);
        var keysBefore = game.Keys();
        game.Tap("backBtn");

        Assert.Equal(UIState.numbers, game.Screens().state);
        Assert.Equal(PhonePlay.SetPictures("numbers"), game.KeyPictures());
        // Coming back builds the same set anew, so keys held from before the visit must not be
        // used again.
        Assert.All(keysBefore, k => Assert.True(k.IsDestroyed));
        Assert.Single(game.Row());
        game.Wait(4.5);
        Assert.Single(game.Row());
        game.Wait(1);
        Assert.Empty(game.Row());
    }

    [Fact]
    public void A_key_sounds_in_the_frame_of_its_press()
    {
        using var game = new TestGame();
        game.Frames(1);
        // Read before the press, as the number of the frame about to run; a sound started one
        // frame late would carry a higher number.
        var pressFrame = game.World.Time.FrameCount;
        game.Player.Down("btnArea/5");

        var source = game.Object("btnArea/5").GetComponent<AudioSource>()!;
        Assert.True(source.IsPlaying);
        var started = Assert.Single(game.KeySounds());
        Assert.Equal((pressFrame, "screens/gamePlayPanel/btnArea/5", "sounds/keys/animals/5.ogg", false), started);
        Assert.All(game.Keys().Where(k => k.Name != "5"), k => Assert.False(k.GetComponent<AudioSource>()!.IsPlaying));
    }

    [Fact]
    public void The_frame_of_a_press_starts_the_key_s_voice_on_the_sound_card_and_draws_its_picture_in_the_row()
    {
        using var game = new TestGame();
        game.Frames(1);
        // Clears what the first frame logged, so the count below is of this press alone.
        game.Sound.Log.Clear();
        game.Player.Down("btnArea/5");

        // The frame hands its sound and its picture to the host as the window's frame does.
        Assert.Equal(1, game.Sound.Log.Count(e => e == "play sounds/keys/animals/5.ogg"));
        Assert.True(game.Sound.IsPlaying("sounds/keys/animals/5.ogg"));
        game.Player.Up();
        var display = game.Object("usersResultField").Rect.CanvasBounds;
        // Goes by an item's position alone, not its full extent, to pick out what is drawn on the
        // display.
        bool InRow(DrawItem item) => item.Position.X >= display.X && item.Position.X <= display.X + display.Width
            && item.Position.Y >= display.Y && item.Position.Y <= display.Y + display.Height;
        // The dialled picture is the number at the key's place, whatever set the keys show.
        var picture = Assert.Single(game.Drawn.Items.ToArray(), InRow);
        Assert.Equal("pictures/keys/numbers/5.png", picture.Sprite?.Name);
        // Being in the list of drawn items is not enough: the picture must already be opaque and
        // wide enough to be seen.
        Assert.True(picture.Color.A > 0.5f && picture.Size.X > 40, $"the dialled picture is drawn {picture.Size.X} wide at alpha {picture.Color.A}");
        Assert.Single(game.Drawn.Pictures(s => s.Name == "pictures/keys/animals/5.png"));

        // Once the row has emptied itself, the frame draws nothing on the phone's display.
        game.Wait(11);
        Assert.DoesNotContain(game.Drawn.Items.ToArray(), InRow);
        Assert.Single(game.Drawn.Pictures(s => s.Name == "pictures/keys/animals/5.png"));
    }

    /// <summary>
    /// The places follow a telephone's rows of three: digits 1 to 9 are places 0 to 8, and star, 0
    /// and hash fill the last row as 9, 10 and 11.
    /// </summary>
    [Theory]
    [InlineData(Key.Digit1, 0)]
    [InlineData(Key.Digit5, 4)]
    [InlineData(Key.Digit9, 8)]
    [InlineData(Key.Star, 9)]
    [InlineData(Key.Digit0, 10)]
    [InlineData(Key.Hash, 11)]
    public void A_keyboard_key_presses_the_matching_keypad_key_as_a_tap_whatever_set_is_shown(Key key, int index)
    {
        using var game = new TestGame();
        game.Frames(1);
        game.Tap("numbersBtn");
        var pressFrame = game.World.Time.FrameCount;
        game.Player.Key(key);

        var started = Assert.Single(game.KeySounds());
        Assert.Equal((pressFrame, $"screens/gamePlayPanel/btnArea/{index}", $"sounds/keys/music/{index}.ogg"), (started.Frame, started.Source, started.Clip));
        Assert.Equal(new[] { $"pictures/keys/numbers/{index}.png" }, game.RowPictures());
        // It counts as a touch: the tap burst appears under the key.
        var burst = game.Object("tapEffect").Children.Last();
        Assert.Equal(game.Object($"btnArea/{index}").Rect.CanvasCentre, burst.Rect.CanvasCentre);
    }

    [Fact]
    public void A_keyboard_key_does_nothing_while_the_keypad_is_covered_or_hidden()
    {
        using var game = new TestGame();
        game.Frames(1);
        // Two cases in turn: the settings panel lies over the keypad for the first key, and the
        // phone book has replaced it for the second. The checks at the end cover both.
        game.Tap("settingsBtn");
        game.Player.Key(Key.Digit1);
        game.Tap("settingsController/closeBtn");
        game.Tap("notebookBtn");
        game.Player.Key(Key.Digit2);

        Assert.Empty(game.KeySounds());
        Assert.Empty(game.Row());
        Assert.Equal(UIState.phonebook, game.Screens().state);
    }

    [Fact]
    public void A_set_with_a_missing_picture_logs_the_fault_keeps_the_keys_built_before_it_and_the_game_goes_on()
    {
        using var game = new TestGame(build: world =>
        {
            var data = new DataAssetLoader(world.Assets).LoadAll();
            var sets = data.KeySets.ToList();
            // Leaves the music set, the one numbersBtn shows, with pictures for keys 0 to 6 only.
            // The set is copied with the shorter list and handed to the scene in place of the
            // loaded one.
            sets[2] = sets[2] with { Pictures = sets[2].Pictures.Take(7).ToList() };
            GameScene.Build(world, data with { KeySets = sets });
        });
        game.Frames(1);
        game.Tap("numbersBtn");

        Assert.True(game.Logged(LogLevel.Error, "has no picture for key 7"));
        Assert.Equal(UIState.music, game.Screens().state);
        // Seven whole keys and the eighth, number 7, at which the building stopped. Only the first
        // seven have their pictures compared, since key 7 has none to read.
        Assert.Equal(8, game.Keys().Count);
        Assert.Equal(PhonePlay.SetPictures("music").Take(7), game.Keys().Take(7).Select(k => k.Children[0].GetComponent<ToyPhone.Engine.Ui.Image>()!.Sprite!.Name));

        // Shown again, the keypad tries the same set and only warns.
        game.Tap("notebookBtn");
        game.Tap("backBtn");
        Assert.True(game.Logged(LogLevel.Warning, "has no picture for key 7"));

        // A whole set must still come up with all its keys after the failed one, and its keys must
        // sound.
        game.Tap("animalsBtn");
        Assert.Equal(PhonePlay.SetPictures("animals"), game.KeyPictures());
        game.PressKey(0);
        Assert.Single(game.KeySounds());
    }
}
