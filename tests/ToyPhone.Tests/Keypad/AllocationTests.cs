using System.Numerics;
using ToyPhone.Engine.Hosting;
using ToyPhone.Game.Keypad;
using ToyPhone.Game.Scene;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Keypad;

/// <summary>What presses, calls and busy play allocate stays within budgets a player could never notice; the row reuses its entries.</summary>
public class AllocationTests
{
    /// <summary>
    /// A headless game without the trace, as the window runs it (the trace formats a line per
    /// sound): its frames mirror the sounds and build the render list as the window's do.
    /// </summary>
    private static ScenePlayer WindowLikeGame()
    {
        var dataDir = TestGame.NewDataDir();
        TestGame.AgreeToPrivacy(dataDir);
        var player = new ScenePlayer(new HeadlessOptions { DataDir = dataDir, Seed = 3, Renderer = new RecordingRenderer() }, GameScene.Build);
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
    public void Key_presses_stay_within_their_budget_once_the_row_has_been_as_long_and_emptied()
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

        // A press nobody could notice may cost a little; a press that allocates as a call start
        // does would show in a busy session's collections.
        Assert.InRange(PressBytes(host, keys, 40), 0, 40 * 256);
    }

    [Fact]
    public void A_call_start_once_warmed_up_stays_within_its_budget()
    {
        // The call's log line, its analytics event and the save of the call count are laid out in
        // buffers that are kept; the call's routine, the settings file's handle and the like
        // are a few hundred bytes, far below what a frame could notice.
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

        Assert.All(spent.Skip(2), bytes => Assert.InRange(bytes, 0, 16 * 1024));
        Assert.True(File.Exists(Path.Combine(host.Host.Services.DataDir!, "analytics.jsonl")));
    }

    /// <summary>
    /// Ten busy minutes, 30 taps a second on the keys and a call every 20 s, stay under what
    /// would make the runtime collect in the middle of play. Most of it is the dialled row's
    /// entries, cloned while the row grows longer than it has ever been (it only empties when
    /// the child stops); the window plays the same ten minutes without a collection.
    /// </summary>
    [Fact]
    public void Ten_busy_minutes_stay_within_their_allocation_budget()
    {
        const long budget = 16 * 1024 * 1024;
        using var host = WindowLikeGame();
        host.Frames(120);
        var keys = Enumerable.Range(0, 12).Select(k => host.Resolve($"btnArea/{k}").Rect.CanvasCentre).ToArray();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var start = host.World.Time.UnscaledTime;
        var taps = 0;
        var calls = 0;
        while (host.World.Time.UnscaledTime - start < 600)
        {
            host.TapAt(keys[taps++ % keys.Length]);
            if (taps % 600 == 0)
            {
                host.CallFromKeypad();
                calls++;
            }
        }
        var spent = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.InRange(calls, 20, 30);
        Assert.InRange(spent, 0, budget);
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
