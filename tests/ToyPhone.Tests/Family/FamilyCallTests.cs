/*
 * Plays whole games with family callers and checks the phone book, the call screen, the voices
 * played, the log and the store on disk. TwoCallers prepares most tests: it puts one caller in the
 * data folder before the game starts and drops the other on the panel, so index 0 of the book is
 * the folder's caller and index 1 the dropped one. The tests then tap buttons by name, wait for
 * calls, and compare the book, the scheduler and the screen, which must agree about the same
 * callers. The restart test instead runs two games, one after the other, on the same data folder.
 */
using ToyPhone.Engine.Logging;
using ToyPhone.Game.Calls;
using ToyPhone.Game.Family;
using ToyPhone.Tests.Calls;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Family;

/// <summary>Family callers made from the data folder's "family" folder and from files dropped on the panel, calling like the animals.</summary>
public class FamilyCallTests
{
    private const string FolderName = "Grandma Zelda";

    /// <summary>A game with one caller from the folder and one dropped on the panel ("Uncle Quentin" from its photo's name).</summary>
    private static TestGame TwoCallers(int seed = 5)
    {
        var dataDir = TestGame.NewDataDir();
        // The folder has to be there before the game is built, so that the reading at the start
        // finds it and it comes first in the book.
        FamilyPlay.CallerFolder(dataDir, FolderName, clips: 2);
        var game = new TestGame(seed: seed, dataDir: dataDir);
        game.OpenFamilyPanel();
        var files = game.Scratch();
        // One photo and two clips make one caller, named after the photo's file. The MP3 is
        // encoded by ffmpeg, which must be installed.
        game.Drop(FamilyFiles.Jpeg(Path.Combine(files, "Uncle Quentin.jpg"), 80, 60), FamilyFiles.Clip(Path.Combine(files, "hi.wav")), FamilyFiles.Mp3(files, "bye.mp3"));
        // Stops here if the drop failed, so that a test does not go on with one caller and fail
        // somewhere misleading.
        Assert.Equal(game.Text(FamilyTexts.Added), game.Message());
        game.Tap("familyCloseBtn");
        game.Back();
        return game;
    }

    [Fact]
    public void A_caller_from_the_folder_and_one_dropped_on_the_panel_are_in_the_phone_book_after_the_animals_with_their_photos()
    {
        using var game = TwoCallers();
        var callers = game.Book().Callers;
        Assert.Equal(new[] { FolderName, "Uncle Quentin" }, callers.Select(c => c.Name));
        Assert.Equal(new[] { 2, 2 }, callers.Select(c => c.Record.Clips.Count));

        game.Tap("notebookBtn");
        var buttons = game.Object("animalsPanel").Children.Select(c => c.Name).ToList();
        var animals = game.Scheduler().animals.Select(a => a.name);
        // The buttons are named by caller id and must stand in exactly this order, animals first.
        Assert.Equal(animals.Concat(callers.Select(c => c.Caller!.id)), buttons);
        foreach (var caller in callers)
        {
            var picture = game.Object("animalsPanel/" + caller.Caller!.id).Children[0].GetComponent<ToyPhone.Engine.Ui.Image>()!;
            // The picture has to come from the store's own copy, not from the dropped file or the
            // data folder.
            Assert.StartsWith(game.StorePath(), picture.Sprite!.Path);
            Assert.True(File.Exists(picture.Sprite.Path));
        }
    }

    [Fact]
    public void A_family_caller_called_from_the_phone_book_shows_photo_and_name_and_plays_its_own_clips_in_turn_at_pitch_1()
    {
        using var game = TwoCallers();
        var caller = game.Book().Callers[1];
        game.Tap("notebookBtn");
        game.Tap("animalsPanel/" + caller.Caller!.id);

        var screen = game.Screen();
        Assert.Same(caller.Caller.avatarImg, screen.animalPortrait!.Sprite);
        Assert.Equal("Uncle Quentin", screen.animalName!.Text);
        game.Wait(20);
        var plays = game.Plays("animalVoice");
        Assert.True(plays.Count >= 4, $"only {plays.Count} clips in 20 s");
        var clips = caller.Caller.sounds.Select(s => s.Name).ToList();
        // The clips go round in their stored order: with two clips, plays 0, 1, 2, 3 are clips 0,
        // 1, 0, 1. At least four plays are asked for above so that the round is seen to start
        // again.
        Assert.Equal(Enumerable.Range(0, plays.Count).Select(i => clips[i % clips.Count]), plays.Select(p => p.Clip));
        Assert.All(plays, p => Assert.Equal(1.0, p.Pitch));
        Assert.Equal("a family caller", game.CallLines("Out call from ").Single());
        Assert.Equal(AnimalScriptable.FamilyName, game.Events("level_start").Single()["level_name"].GetString());
    }

    [Theory]
    [InlineData(0, 0.0)]
    [InlineData(null, 0.33)]
    [InlineData(67, 0.67)]
    [InlineData(100, 1.0)]
    public void Idle_calls_come_from_the_family_as_often_as_the_stored_share_says(int? share, double expected)
    {
        using var game = TwoCallers(seed: 11);
        // With null nothing is stored, so this row tests the share the game uses by default, about
        // a third.
        if (share is { } stored)
        {
            game.World.Settings.SetInt(AnimalCall.FamilyCallShareKey, stored);
        }
        game.CloseDailyGate();
        // Enough draws to tell the shares apart: for 0.33 the range allows 0.21 to 0.45, that is
        // 32 to 67 family calls out of 150.
        const int calls = 150;
        var family = 0;
        for (var i = 0; i < calls; i++)
        {
            game.WaitForIncomingCall();
            // Read while the phone is ringing. The call is then turned down and waited out, so
            // that the next round meets a new call and none is counted twice.
            var caller = game.Scheduler().lastAnimal!;
            if (caller.isFamily)
            {
                family++;
                Assert.Same(caller.avatarImg, game.Screen().animalPortrait!.Sprite);
                Assert.Equal(caller.displayName, game.Screen().animalName!.Text);
            }
            game.Tap("inEndCall");
            game.WaitForCallEnd();
        }
        // Three standard deviations of 150 draws at one in three are 0.12.
        Assert.InRange(family / (double)calls, expected - 0.12, expected + 0.12);
        // The log has to count the same family calls as the scheduler, without telling which
        // caller it was.
        Assert.Equal(family, game.CallLines("In call from ").Count(l => l == "a family caller"));
    }

    [Fact]
    public void An_answered_family_call_plays_the_clips_at_pitch_1_and_no_family_name_reaches_the_log_or_the_analytics_file()
    {
        string dataDir;
        using (var game = TwoCallers(seed: 3))
        {
            dataDir = game.DataDir;
            // A share of 100 makes each incoming call a family call, so four rounds are enough and
            // chance plays no part.
            game.World.Settings.SetInt(AnimalCall.FamilyCallShareKey, 100);
            game.CloseDailyGate();
            for (var i = 0; i < 4; i++)
            {
                game.WaitForIncomingCall();
                Assert.True(game.Scheduler().lastAnimal!.isFamily);
                game.Tap("inAceptBtn");
                game.Wait(6);
                // An answered incoming call is ended with the button of the outgoing call screen;
                // inEndCall serves while it still rings.
                game.Tap("outEndCall");
                game.WaitForCallEnd();
            }
            Assert.All(game.Plays("animalVoice"), p => Assert.Equal(1.0, p.Pitch));
            Assert.Equal(4, game.Events("level_finish").Count(e => e["level_name"].GetString() == "family"));
            // Quits first, so that the files read below also hold what is written on the way out.
            game.Host.Quit();
            var written = File.ReadAllText(Path.Combine(dataDir, FileLogSink.FileName)) + File.ReadAllText(Path.Combine(dataDir, "analytics.jsonl"));
            // Shows that the calls did reach the log; without it, empty files would pass the
            // search below.
            Assert.Contains("In call from a family caller", written);
            // The names are searched for word by word and in any case, so that half a name or a
            // file name inside a path is found too.
            foreach (var secret in new[] { "Zelda", "Grandma", "Quentin", "Uncle", "photo", "hello-", ".jpg", ".mp3" })
            {
                Assert.DoesNotContain(secret, written, StringComparison.OrdinalIgnoreCase);
            }
        }
    }

    [Fact]
    public void Removing_a_caller_asks_once_more_then_removes_its_files_and_a_folder_caller_does_not_come_back_until_its_folder_changes()
    {
        using var game = TwoCallers();
        // Both are fetched before anything is removed, because their ids and paths are compared
        // after they have left the book.
        var dropped = game.Book().Callers[1];
        var fromFolder = game.Book().Callers[0];
        game.OpenFamilyPanel();

        game.Tap("callers/caller1");
        game.Tap("removeBtn");
        // The first tap only changes the button's label to the question; the caller goes with the
        // second.
        Assert.Equal(2, game.Book().Callers.Count);
        Assert.Equal(game.Text(FamilyTexts.RemoveConfirm), game.Panel().removeLabel!.Text);
        game.Tap("removeBtn");
        Assert.Equal(new[] { FolderName }, game.Book().Callers.Select(c => c.Name));
        Assert.False(Directory.Exists(dropped.Entry.Path));
        // Also finds a leftover folder whose name merely begins with the id.
        Assert.DoesNotContain(Directory.EnumerateDirectories(game.StorePath()), d => Path.GetFileName(d).StartsWith(dropped.Entry.Id, StringComparison.Ordinal));

        game.Tap("callers/caller0");
        game.Tap("removeBtn");
        game.Tap("removeBtn");
        Assert.Empty(game.Book().Callers);
        Assert.Empty(game.Scheduler().familyCallers);
        // Only the record that the folder was removed stays: no photo, no clip.
        Assert.Equal(new[] { FamilyCallerRecord.FileName }, Directory.EnumerateFiles(game.StorePath(), "*", SearchOption.AllDirectories).Select(Path.GetFileName));

        game.Tap("familyCloseBtn");
        // Opening the panel reads the family folder again. It still holds the same files, so the
        // remaining record must keep the caller out.
        game.OpenFamilyPanelAgain();
        Assert.Empty(game.Book().Callers);

        // One more clip makes the folder count as changed. The caller returns with its two old
        // clips and this one, three in all, under a new path in the store.
        FamilyFiles.Clip(Path.Combine(game.DataDir, FamilyBook.InboxFolderName, FolderName, "new.wav"));
        game.Book().Reload();
        Assert.Equal(new[] { FolderName }, game.Book().Callers.Select(c => c.Name));
        Assert.Equal(3, game.Book().Callers[0].Record.Clips.Count);
        Assert.NotEqual(fromFolder.Entry.Path, game.Book().Callers[0].Entry.Path);
    }

    [Fact]
    public void The_store_keeps_its_callers_over_a_restart_and_an_unchanged_folder_is_not_taken_again()
    {
        var dataDir = TestGame.NewDataDir();
        try
        {
            FamilyPlay.CallerFolder(dataDir, FolderName);
            List<string> before;
            using (var game = new TestGame(dataDir: dataDir))
            {
                // One frame lets the game take in the folder before the store is looked at.
                game.Frames(1);
                before = FamilyFiles.Snapshot(game.StorePath());
                Assert.Single(game.Book().Callers);
            }
            using (var again = new TestGame(dataDir: dataDir))
            {
                again.Frames(1);
                // Names and hashes are compared, so a caller stored a second time or a file
                // written with other bytes would show.
                Assert.Equal(before, FamilyFiles.Snapshot(again.StorePath()));
                Assert.Equal(new[] { FolderName }, again.Book().Callers.Select(c => c.Name));
                Assert.Single(again.Scheduler().familyCallers);
            }
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }
}
