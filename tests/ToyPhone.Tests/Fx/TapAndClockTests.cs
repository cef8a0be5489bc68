/*
 * Checks the particle burst that a press leaves under tapEffect and the text of the clock label,
 * by driving a whole game frame by frame. Each test builds its own TestGame and runs one frame
 * before it acts, so the tests share nothing but the fixed point Sky. Waits are counted from the
 * press, so the two frames that TouchAt runs by itself have to be taken off them. Bursts, Bits and
 * Clock read the results out of the scene.
 */
using System.Numerics;
using ToyPhone.Engine.Ui;
using ToyPhone.Tests.Keypad;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Fx;

/// <summary>The particle burst under every press, and the phone's clock label.</summary>
public class TapAndClockTests
{
    /// <summary>
    /// The expected centres 540, 640 and 740 in the first test start from this X, so they change
    /// together.
    /// </summary>
    private static readonly Vector2 Sky = new(540, 1880);

    [Fact]
    public void Three_presses_within_two_seconds_give_three_bursts_each_gone_two_seconds_after_its_press()
    {
        using var game = new TestGame();
        game.Frames(1);
        var layer = game.Object("tapEffect");
        var counts = new List<int>();
        for (var press = 0; press < 3; press++)
        {
            game.TouchAt(Sky + new Vector2(press * 100, 0));
            counts.Add(layer.Children.Count);
            // TouchAt has already run two frames, so this brings the presses exactly 0.5 s apart:
            // at 0, 0.5 and 1.0 s.
            game.Wait(0.5 - 2 / 60.0);
        }
        Assert.Equal(new[] { 1, 2, 3 }, counts);
        // Children stand oldest first, and each burst keeps the place of its own press.
        Assert.Equal(new[] { 540f, 640f, 740f }, layer.Children.Select(c => c.Rect.CanvasCentre.X));
        Assert.All(layer.Children, c => Assert.True(c.GetComponent<ParticleSystem>()!.Sprite != null));

        // Now 1.5 s after the first press.
        game.Wait(0.4);
        Assert.Equal(3, layer.Children.Count);
        // From 1.9 s to 2.1 s: the first burst ends at 2.0 s. The second ends at 2.5 s and the
        // third at 3.0 s, so the next two looks, at 2.6 s and 3.1 s, find one and none.
        game.Wait(0.2);
        Assert.Equal(2, layer.Children.Count);
        game.Wait(0.5);
        Assert.Single(layer.Children);
        game.Wait(0.5);
        Assert.Empty(layer.Children);
    }

    [Fact]
    public void A_press_on_a_key_bursts_too_and_a_held_press_bursts_only_once()
    {
        using var game = new TestGame();
        game.Frames(1);
        game.Player.Down("btnArea/4");
        // The pointer stays down for the whole second, so a burst or sound repeated while holding
        // would show as a second entry.
        game.Wait(1);
        Assert.Single(game.KeySounds());
        var burst = Assert.Single(game.Object("tapEffect").Children);
        Assert.Equal(game.Object("btnArea/4").Rect.CanvasCentre, burst.Rect.CanvasCentre);
        game.Player.Up();
        // 2.5 s after the press, past the two seconds a burst lasts even though the release came
        // late.
        game.Wait(1.5);
        Assert.Empty(game.Object("tapEffect").Children);
    }

    /// <summary>
    /// A burst moves its particles only when they are read. Two games pressed alike, one read
    /// every frame and one read only now and then (once after more frames than a burst notes),
    /// must hold the same particles to the bit, also across a pause of game time and a faster
    /// clock; and a burst plays exactly while one of its particles is still alive.
    /// </summary>
    [Fact]
    public void Bursts_read_every_frame_or_now_and_then_hold_the_same_particles_and_play_while_one_lives()
    {
        using var everyFrame = new TestGame();
        using var nowAndThen = new TestGame();
        // The long pause keeps the first bursts playing past a full list of noted steps.
        var readAt = new HashSet<int> { 3, 95, 96, 150, 175 };
        // Frame number to new time scale: game time stands still for frames 10 to 89, runs
        // normally, doubles for frames 120 to 139, then runs normally again.
        var timeScales = new Dictionary<int, float> { [10] = 0, [90] = 1, [120] = 2, [140] = 1 };
        var sawPlaying = false;
        foreach (var game in new[] { everyFrame, nowAndThen })
        {
            game.Frames(1);
            game.TouchAt(Sky);
            game.TouchAt(Sky + new Vector2(-300, -400));
        }
        for (var frame = 0; frame < 180; frame++)
        {
            foreach (var game in new[] { everyFrame, nowAndThen })
            {
                // The scale is set before the frame runs, so it already holds for that same frame.
                if (timeScales.TryGetValue(frame, out var scale))
                {
                    game.World.Time.TimeScale = scale;
                }
                if (frame == 110)
                {
                    // A burst born in mid-run, first read in the second game at frame 150, after
                    // the clock has sped up and slowed down again.
                    game.TouchAt(Sky + new Vector2(200, -800));
                }
                game.Frames(1);
            }
            var bursts = Bursts(everyFrame);
            foreach (var burst in bursts)
            {
                var anyAlive = false;
                // Reading Particles here in every frame is what makes this game the one read every
                // frame.
                foreach (var p in burst.Particles)
                {
                    anyAlive |= p.Age < p.Life;
                }
                Assert.Equal(anyAlive, burst.IsPlaying);
                sawPlaying |= burst.IsPlaying;
            }
            var others = Bursts(nowAndThen);
            // IsPlaying is compared in every frame, but the second game's particles only on the
            // frames in readAt; reading them more often would defeat the comparison.
            Assert.Equal(bursts.Select(b => b.IsPlaying), others.Select(b => b.IsPlaying));
            if (readAt.Contains(frame))
            {
                Assert.Equal(bursts.Select(Bits), others.Select(Bits));
            }
        }
        // Without this, bursts that never played would pass, since no living particle and not
        // playing agree.
        Assert.True(sawPlaying);
    }

    /// <summary>
    /// Child order pairs the bursts of the two games by position.
    /// </summary>
    private static List<ParticleSystem> Bursts(TestGame game) =>
        game.Object("tapEffect").Children.Select(c => c.GetComponent<ParticleSystem>()!).ToList();

    /// <summary>
    /// Raw bits make the comparison exact: even 0 and -0 differ, and a tiny rounding difference is
    /// not forgiven.
    /// </summary>
    private static string Bits(ParticleSystem burst) => string.Join(";", burst.Particles.ToArray().Select(p =>
        $"{BitConverter.SingleToInt32Bits(p.Offset.X)},{BitConverter.SingleToInt32Bits(p.Offset.Y)},{BitConverter.SingleToInt32Bits(p.Velocity.X)}," +
        $"{BitConverter.SingleToInt32Bits(p.Velocity.Y)},{BitConverter.SingleToInt32Bits(p.Age)}"));

    /// <summary>
    /// The offset can cross midnight both ways: 23:30 plus 90 minutes gives 1:00, and 03:05 less
    /// 300 minutes gives 22:05. Seconds are cut off, not rounded, so 12:59:59 stays 12:59.
    /// </summary>
    [Theory]
    [InlineData("2026-12-23T00:00:00Z", 0, "0:00")]
    [InlineData("2026-12-23T09:05:30Z", 0, "9:05")]
    [InlineData("2026-12-23T12:59:59Z", 0, "12:59")]
    [InlineData("2026-12-23T23:30:00Z", 90, "1:00")]
    [InlineData("2026-12-23T03:05:00Z", -300, "22:05")]
    [InlineData("2026-12-23T14:30:00Z", 0, "14:30")]
    public void The_clock_shows_the_local_hour_without_a_leading_zero_and_the_minute_in_two_digits(string utc, int tzOffsetMinutes, string expected)
    {
        // AdjustToUniversal keeps the time in UTC; a plain parse would turn it into the local time
        // of the machine running the test.
        using var game = new TestGame(clock: DateTime.Parse(utc, null, System.Globalization.DateTimeStyles.AdjustToUniversal), tzOffsetMinutes: tzOffsetMinutes);
        game.Frames(1);
        Assert.Equal(expected, Clock(game));
    }

    [Fact]
    public void The_clock_follows_a_change_of_the_device_clock_within_a_second_also_after_the_phone_book()
    {
        using var game = new TestGame(clock: new DateTime(2026, 12, 23, 9, 5, 0, DateTimeKind.Utc));
        game.Frames(1);
        game.Player.SetClock(new DateTime(2026, 12, 23, 9, 6, 0, DateTimeKind.Utc));
        game.Wait(1.05);
        Assert.Equal("9:06", Clock(game));

        game.Tap("notebookBtn");
        game.Wait(3);
        game.Tap("backBtn");
        // The clock jumps only after the return, so the label must still be following it once the
        // phone book has closed.
        game.Player.SetClock(new DateTime(2026, 12, 23, 10, 15, 0, DateTimeKind.Utc));
        game.Wait(1.05);
        Assert.Equal("10:15", Clock(game));
    }

    private static string Clock(TestGame game) => game.Object("txt").GetComponent<TextLabel>()!.Text;
}
