using ToyPhone.Game.Adult;
using ToyPhone.Game.Limits;
using ToyPhone.Tests.Adult;
using ToyPhone.Tests.Keypad;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Limits;

/// <summary>The day's play time is the child's: two minutes of a grown-up's screens add none of it, two minutes of play add two.</summary>
public class PlayTimeTests
{
    /// <summary>What is on screen for the two minutes, and how it is opened.</summary>
    public sealed record Screen(string Name, bool Agreed, Action<TestGame> Open, Action<TestGame> Stay, double Counted)
    {
        public override string ToString() => Name;
    }

    private static void Nothing(TestGame game) { }

    public static readonly TheoryData<Screen> Screens = new()
    {
        new Screen("the consent window", Agreed: false, Nothing, Nothing, 0),
        // A grown-up at the gate who takes their time: a leading 0 starts no try but keeps it open.
        new Screen("the gate", Agreed: true, g => g.Ask(EventsName.CheckLimits), g => g.TypeDigits("0"), 0),
        new Screen("the Limits panel", Agreed: true, g =>
        {
            g.Tap("settingsBtn");
            g.Tap("limitsBtn");
            g.PassGate();
            Assert.True(g.Shown("limitsPanel"));
        }, Nothing, 0),
        new Screen("the keypad, a child playing", Agreed: true, Nothing, g => g.PressKey(3), 120),
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Two_minutes_on_a_grown_up_s_screen_add_no_play_time(Screen screen)
    {
        using var game = new TestGame(agreedToPrivacy: screen.Agreed);
        game.Frames(2);
        screen.Open(game);
        var before = game.Get<Bedtime>().PlayedToday;
        for (var i = 0; i < 6; i++)
        {
            game.Wait(20);
            screen.Stay(game);
        }
        Assert.Equal(screen.Counted, game.Get<Bedtime>().PlayedToday - before, 0.5);
    }
}
