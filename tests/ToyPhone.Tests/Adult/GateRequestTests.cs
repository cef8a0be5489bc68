/*
 * Runs one scenario over a table of gates: a Way starts a locked game, opens the gate from its
 * control, and tells from the game's state whether the guarded thing has happened. The scenario
 * answers in two steps, the year first and then the digits spelled in words, and checks after the
 * first step that nothing has been let through. Two further tests check that the rows of
 * GateRequest do not overlap and that a script can answer a gate.
 */
using ToyPhone.Engine.Hosting;
using ToyPhone.Engine.Input;
using ToyPhone.Engine.Logging;
using ToyPhone.Engine.Settings;
using ToyPhone.Engine.Ui;
using ToyPhone.Game.Adult;
using ToyPhone.Game.Core;
using ToyPhone.Game.Language;
using ToyPhone.Game.Scene;
using ToyPhone.Game.Ui;
using ToyPhone.Tests.Keypad;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Adult;

/// <summary>
/// Every gate of the locked game, opened from its own control as a family meets it: a grown-up's
/// year alone passes none of them, and the year with the digits of the gate's words passes each.
/// </summary>
public class GateRequestTests
{
    /// <summary>How a gate is reached, and whether what it guards has happened.</summary>
    public sealed record Way(string Name, TypeCheck Check, Func<TestGame> Start, Action<TestGame> Open, Func<TestGame, bool> Passed)
    {
        /// <summary>
        /// Gives the test run a short name for each row; a record's own text would list all its
        /// members, delegates included.
        /// </summary>
        public override string ToString() => Name;
    }

    private static string Label(TestGame game, string name) => game.Object(name).GetComponent<TextLabel>()!.Text;

    private static TestGame Locked(bool agreed = true, string? dataDir = null) => new(locked: true, agreedToPrivacy: agreed, dataDir: dataDir);

    /// <summary>
    /// Goes through the controller because a locked game's settings button is held down, not
    /// tapped, as PanelLayoutTests does. The frame lets the panel appear before a button on it is
    /// tapped.
    /// </summary>
    private static void OpenSettings(TestGame game)
    {
        game.Get<UIController>().OpenSettings();
        game.Frames(1);
    }

    /// <summary>A data folder whose day's ten minutes of play were used up at an earlier start: the phone sleeps.</summary>
    private static TestGame Asleep()
    {
        // The limit of 10 minutes is 600 seconds, so the stored play time has reached it exactly.
        // All of it must be flushed before the game opens the folder.
        var dir = TestGame.NewDataDir();
        TestGame.AgreeToPrivacy(dir);
        var store = SettingsStore.Open(dir, new EngineLog(), DateTime.UtcNow);
        store.SetInt(nameof(PrefsStrings.PlayLimitMinutes), 10);
        store.SetInt(nameof(PrefsStrings.PlayDay), 20261223);
        store.SetInt(nameof(PrefsStrings.PlaySeconds), 600);
        store.FlushIfDirty();
        return Locked(dataDir: dir);
    }

    /// <summary>
    /// The rows hold functions and not games, so each game is created inside the test that uses and
    /// disposes it.
    /// </summary>
    public static readonly TheoryData<Way> Ways = new()
    {
        new Way("leave", TypeCheck.leave, () => Locked(), g => g.Player.Key(Key.Escape), g => g.Host.HasQuit),
        new Way("agree", TypeCheck.agree, () => Locked(agreed: false), g => g.Tap("agreeBtn"),
            g => g.World.Settings.GetInt(LockPrivacy.IsPrivacyAgreeKey) == 1 && !g.Shown("Block")),
        new Way("rate", TypeCheck.rateUs, () => Locked(), g =>
        {
            // Stars are numbered from 0, so stars/4 is the fifth. A star is chosen before the rate
            // button is tapped, as that button does not react without one.
            g.Get<UIController>().OpenRateUsController();
            g.Frames(1);
            g.Tap("stars/4");
            g.Tap("rateBtn");
        }, g => g.World.Settings.GetInt(nameof(PrefsStrings.RateGood)) == 1),
        new Way("lock off", TypeCheck.unlock, () => Locked(), g =>
        {
            OpenSettings(g);
            g.Tap("lockBtn");
        }, g => !g.Get<ToddlerLock>().Locked),
        new Way("Family", TypeCheck.family, () => Locked(), g =>
        {
            OpenSettings(g);
            g.Tap("familyBtn");
        }, g => g.Shown("familyPanel")),
        new Way("Limits", TypeCheck.limits, () => Locked(), g =>
        {
            OpenSettings(g);
            g.Tap("limitsBtn");
        }, g => g.Shown("limitsPanel")),
        new Way("wake", TypeCheck.wake, Asleep, g => g.Tap("wakeBtn"), g => g.Shown("wakeChoice")),
    };

    [Theory]
    [MemberData(nameof(Ways))]
    public void An_adult_year_alone_passes_no_gate_and_the_year_with_the_words_digits_passes_each(Way way)
    {
        using var game = way.Start();
        game.Frames(2);
        way.Open(game);

        Assert.True(game.GateShown());
        // Confirms that the control asked for its own check, since every row shows the same gate
        // panel.
        Assert.Equal(way.Check, game.Gate().checkType);
        // The gate is part of the locked game: the keyboard stays held while it asks.
        Assert.True(game.World.Application.GrabsInput);
        var texts = game.Get<GameLanguage>().Current;
        Assert.Equal(texts[GateRequest.Of(way.Check).Opens], Label(game, "_parentControl/gatePurpose"));

        // The right year moves the gate on to its second step. The five frames give a wrongly
        // granted answer time to take effect before the checks.
        game.TypeYear(GatePlay.AdultYear);
        game.Frames(5);
        Assert.False(way.Passed(game));
        Assert.True(game.GateShown());
        Assert.True(game.Get<ToddlerLock>().Locked);
        Assert.False(game.Host.HasQuit);
        Assert.Equal(texts[TextKeys.GateWordsHint], Label(game, "_parentControl/hint"));
        Assert.True(game.World.Application.GrabsInput);

        // The digits can be read only now, because the words belong to the step that follows the
        // year.
        game.TypeDigits(game.ChallengeDigits());
        game.Frames(5);
        Assert.True(way.Passed(game));
    }

    /// <summary>
    /// As many rows as TypeCheck values, with no check repeated, means exactly one row per value.
    /// Requests and answers are counted together, so three rows would need six different events; an
    /// event that is one row's request and another's answer would fail too.
    /// </summary>
    [Fact]
    public void The_table_answers_each_request_once_with_a_line_of_its_own()
    {
        var rows = GateRequest.All;
        Assert.Equal(Enum.GetValues<TypeCheck>().Length, rows.Count);
        Assert.Equal(rows.Count, rows.Select(r => r.Check).Distinct().Count());
        Assert.Equal(2 * rows.Count, rows.Select(r => r.Request).Concat(rows.Select(r => r.Answer)).Distinct().Count());
        Assert.Equal(rows.Count, rows.Select(r => r.Opens).Distinct().Count());
    }

    /// <summary>
    /// The answer command is not one of the runner's own here; it comes in through
    /// GrownUpAtGate.ScriptCommands, passed on each run.
    /// </summary>
    [Fact]
    public void A_script_passes_the_gate_with_answer_and_answer_with_no_gate_shown_stops_the_run()
    {
        using (var game = new TestGame(agreedToPrivacy: false))
        {
            var errors = new StringWriter();
            var script = new[] { "frames 2", "tap agreeBtn", "answer", "frames 2" };
            Assert.Equal(ScriptRunner.ExitOk, ScriptRunner.Run(game.Player, script, "agree.txt", errors, GrownUpAtGate.ScriptCommands));
            Assert.Equal("", errors.ToString());
            Assert.Equal(1, game.World.Settings.GetInt(LockPrivacy.IsPrivacyAgreeKey));
        }
        using (var game = new TestGame())
        {
            var errors = new StringWriter();
            // This game starts with the privacy agreement given, so no gate is up when the script
            // answers. The error names the script's second line, counted from 1.
            Assert.Equal(ScriptRunner.ExitScriptError, ScriptRunner.Run(game.Player, new[] { "frames 1", "answer" }, "play.txt", errors, GrownUpAtGate.ScriptCommands));
            Assert.Contains("play.txt:2: no parental gate is shown", errors.ToString());
        }
    }
}
