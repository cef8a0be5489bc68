using System.Numerics;
using ToyPhone.Engine.Hosting;
using ToyPhone.Game.Keypad;
using ToyPhone.Game.Scene;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Keypad;

/// <summary>Pressing keys makes no garbage once the row and the bursts have their copies, and the row reuses them.</summary>
public class AllocationTests
{
    /// <summary>A headless game without the trace, as the window runs it (the trace formats a line per sound).</summary>
    private static ScenePlayer WindowLikeGame()
    {
        var dataDir = TestGame.NewDataDir();
        TestGame.AgreeToPrivacy(dataDir);
        var player = new ScenePlayer(new HeadlessOptions { DataDir = dataDir, Seed = 3 }, GameScene.Build);
        player.World.Trace = null;
        player.World.Audio.SoundEvent -= player.Host.Trace.Sound;
        return player;
    }

    private static long PressBytes(ScenePlayer host, Vector2[] keys, int presses)
    {
        long bytes = 0;
        for (var i = 0; i < presses; i++)
        {
            host.Frames(3);
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.World.Input.PressPointer(keys[i % keys.Length]);
            host.Frame();
            host.World.Input.ReleasePointer();
            host.Frame();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        return bytes;
    }

    [Fact]
    public void Key_presses_allocate_nothing_once_the_row_has_been_as_long_and_emptied()
    {
        using var host = WindowLikeGame();
        host.Frames(2);
        var area = host.World.Root.Find("screens/gamePlayPanel/btnArea")!;
        var keys = area.Children.Select(k => k.Rect.CanvasCentre).ToArray();
        for (var round = 0; round < 2; round++)
        {
            PressBytes(host, keys, 40);
            host.Wait(11);
        }

        Assert.Equal(0, PressBytes(host, keys, 40));
    }

    [Fact]
    public void A_call_start_once_warmed_up_allocates_at_most_the_settings_file_handle()
    {
        // The call's log line, its analytics event and the save of the call count are laid out in
        // buffers that are kept, and the call's routine and steps are kept and restarted; this
        // host writes its settings with .NET's file calls, whose handle of the file is what is left.
        using var host = WindowLikeGame();
        host.Frames(120);
        var spent = new List<long>();
        for (var call = 0; call < 6; call++)
        {
            var button = host.Resolve("callAnimalBtn").Rect.CanvasCentre;
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.World.Input.PressPointer(button);
            host.Frame();
            host.World.Input.ReleasePointer();
            host.Frame();
            spent.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            host.Wait(3);
            host.HangUp();
        }

        Assert.All(spent.Skip(2), bytes => Assert.InRange(bytes, 0, 256));
        Assert.True(File.Exists(Path.Combine(host.Host.Services.DataDir!, "analytics.jsonl")));
    }

    [Fact]
    public void The_emptied_row_gives_its_entries_to_the_next_presses_in_order()
    {
        using var game = new TestGame();
        game.Frames(1);
        for (var k = 0; k < 3; k++)
        {
            game.PressKey(k);
        }
        var first = game.Row();
        game.Wait(10.2);
        Assert.Empty(game.Row());

        for (var k = 5; k < 8; k++)
        {
            game.PressKey(k);
        }
        var second = game.Row();
        Assert.Equal(first.ToHashSet(), second.ToHashSet());
        Assert.Equal(new[] { 7, 6, 5 }.Select(k => $"pictures/keys/numbers/{k}.png"), game.RowPictures());
        Assert.All(second, e => Assert.True(e.ActiveInHierarchy));
        // The newest pops in from nothing to its full size.
        game.Wait(0.5);
        Assert.All(second, e => Assert.Equal(170f / 256f, e.Children[0].Rect.Scale.X, 4));
    }

    [Fact]
    public void A_long_row_shows_only_its_front_and_empties_completely()
    {
        using var game = new TestGame();
        game.Frames(1);
        var keypad = game.Get<GameplayController>();
        for (var i = 0; i < 3000; i++)
        {
            keypad.AddUserInput(i % 12);
        }
        game.Frames(2);
        var row = game.Row();
        Assert.Equal(3000, row.Count);
        var shown = row.TakeWhile(e => e.ActiveSelf).Count();
        Assert.InRange(shown, 1, 12);
        Assert.All(row.Skip(shown), e => Assert.False(e.ActiveSelf));
        Assert.Equal($"pictures/keys/numbers/{2999 % 12}.png", game.RowPictures()[0]);

        keypad.DestroyUserInput();
        Assert.Empty(game.Row());
        game.Frames(1);
        Assert.Empty(game.Object("usersResultField").Children);
    }
}
