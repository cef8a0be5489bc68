/*
 * Runs short play scripts through ScriptRunner against a small scene and checks what comes back:
 * exit code, error text, order of clicks, and the host's log and trace. Run builds a fresh world
 * for each call, and Scene wires its buttons to append a label to one shared list, so that list is
 * the record of which taps landed and in what order. Run leaves the world open because the
 * assertions still read it, so each test that calls it must dispose the world it gets back.
 */
using System.Numerics;
using System.Text.Json;
using ToyPhone.Engine.Hosting;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Ui;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Engine;

public class ScriptRunnerTests
{
    /// <summary>Two panels that each hold a "closeBtn", one "okBtn", and a hidden "ghost".</summary>
    private static EngineWorld Scene(List<string> clicks) => new(world =>
    {
        // The close buttons are centred at x 200 and 600 and are 200 wide, so they cover 100 to
        // 300 and 500 to 700. They must not overlap, or a tap on one could land on the other.
        var x = 200f;
        foreach (var panelName in new[] { "settings", "rate" })
        {
            var panel = world.Root.AddChild(panelName);
            panel.Rect.Stretch();
            AddButton(panel, "closeBtn", new Vector2(x, 300), clicks, panelName + "/closeBtn");
            x += 400;
        }
        AddButton(world.Root.Find("settings")!, "okBtn", new Vector2(540, 1500), clicks, "okBtn");
        // The ghost stays in the tree but inactive: a tap must not find it, while a dump must
        // still list it.
        AddButton(world.Root, "ghost", new Vector2(540, 960), clicks, "ghost").GameObject.SetActive(false);
    });

    private static Button AddButton(GameObject parent, string name, Vector2 centre, List<string> clicks, string label)
    {
        var o = parent.AddChild(name);
        // With both anchors at the same point, SizeDelta is the button's whole size and the
        // position counts from that point of the parent.
        o.Rect.AnchorMin = o.Rect.AnchorMax = Vector2.Zero;
        o.Rect.AnchoredPosition = centre;
        o.Rect.SizeDelta = new Vector2(200, 200);
        o.AddComponent<Image>();
        var button = o.AddComponent<Button>();
        // The label is separate from the object name because both close buttons share a name, and
        // only the label tells which one was hit.
        button.AddListener(() => clicks.Add(label));
        return button;
    }

    private static (int Code, string Errors, List<string> Clicks, EngineWorld World) Run(params string[] lines)
    {
        var clicks = new List<string>();
        var w = Scene(clicks);
        var errors = new StringWriter();
        // The lines are passed in directly; "play.txt" only supplies the name that error messages
        // start with.
        var code = ScriptRunner.Run(w.Player, lines, "play.txt", errors);
        return (code, errors.ToString(), clicks, w);
    }

    [Fact]
    public void Names_are_path_suffixes_and_taps_land_on_the_named_objects()
    {
        var (code, errors, clicks, w) = Run("# a comment", "", "tap okBtn", "tap rate/closeBtn   # trailing comment", "tap settings/closeBtn");
        using var _ = w;
        Assert.Equal((ScriptRunner.ExitOk, ""), (code, errors));
        Assert.Equal(new[] { "okBtn", "rate/closeBtn", "settings/closeBtn" }, clicks);
        Assert.True(w.Host.HasQuit);
    }

    /// <summary>
    /// The bad line is always the second of three, hence ":2:" in each message. "tap Btn" shows
    /// that a name has to match a whole path segment: being the end of "okBtn" is not enough.
    /// </summary>
    [Theory]
    [InlineData("jump 3", "play.txt:2: unknown command \"jump\"")]
    [InlineData("tap closeBtn", "play.txt:2: \"closeBtn\" matches 2 shown objects")]
    [InlineData("tap ghost", "play.txt:2: no shown object matches \"ghost\"")]
    [InlineData("tap Btn", "play.txt:2: no shown object matches \"Btn\"")]
    [InlineData("wait soon", "play.txt:2: \"soon\" is not seconds")]
    [InlineData("key F13", "play.txt:2: unknown key \"F13\"")]
    [InlineData("focus maybe", "play.txt:2: focus takes true or false")]
    [InlineData("clock yesterday", "play.txt:2: \"yesterday\" is not an ISO time")]
    [InlineData("drop", "play.txt:2: drop needs at least one PATH")]
    [InlineData("drop \"a b.png", "play.txt:2: a quoted path has no closing quote")]
    [InlineData("screenshot", "play.txt:2: screenshot needs a FILE")]
    [InlineData("screenshot shot.jpg", "play.txt:2: a screenshot is a .png file, not \"shot.jpg\"")]
    public void A_bad_line_stops_the_run_with_exit_code_2_and_a_message_naming_the_line(string line, string message)
    {
        // The same valid tap stands before and after the bad line, so exactly one click proves
        // that the first ran and the last did not.
        var (code, errors, clicks, w) = Run("tap okBtn", line, "tap okBtn");
        using var _ = w;
        Assert.Equal(ScriptRunner.ExitScriptError, code);
        Assert.StartsWith(message, errors);
        Assert.Equal(new[] { "okBtn" }, clicks);
    }

    /// <summary>
    /// The second case has two spaces between its paths and must not yield an empty path; the third
    /// shows that the quotes themselves are removed.
    /// </summary>
    [Theory]
    [InlineData("/a/photo.png", new[] { "/a/photo.png" })]
    [InlineData("/a/photo.png  /b/hi.wav", new[] { "/a/photo.png", "/b/hi.wav" })]
    [InlineData("\"/a/Grandma Rose.jpg\" /b/hi.wav \"/c/x y.mp3\"", new[] { "/a/Grandma Rose.jpg", "/b/hi.wav", "/c/x y.mp3" })]
    public void Drop_takes_paths_apart_at_spaces_except_inside_quotes(string argument, string[] paths)
    {
        Assert.Equal(paths, ScriptRunner.ParsePaths(argument));
    }

    [Fact]
    public void A_headless_screenshot_runs_its_frame_says_no_picture_was_taken_and_the_script_goes_on()
    {
        var (code, errors, clicks, w) = Run("screenshot shots/first.png", "tap okBtn");
        using var _ = w;
        Assert.Equal((ScriptRunner.ExitOk, ""), (code, errors));
        Assert.Equal(new[] { "okBtn" }, clicks);
        Assert.Contains(w.Host.Log.Lines, l => l.Text == $"Screenshot \"{Path.GetFullPath("shots/first.png")}\" not taken: a headless run has no picture");
        // The folder is looked up in the working directory, so a "shots" folder left there by
        // anything else fails this test.
        Assert.False(Directory.Exists("shots"));
    }

    [Fact]
    public void Key_hash_is_a_key_not_a_comment_and_a_dump_snapshots_objects_sources_and_settings()
    {
        var (code, errors, _, w) = Run("key #", "key 5   # five", "dump");
        // A local named _ would capture the "out _" discards further down and stop them compiling,
        // hence _w.
        using var _w = w;
        Assert.Equal(ScriptRunner.ExitOk, code);
        Assert.Equal("", errors);
        var dump = w.Host.Trace.Lines.Select(l => JsonDocument.Parse(l).RootElement).Single(e => e.GetProperty("type").GetString() == "dump");
        var paths = dump.GetProperty("objects").EnumerateArray().Select(o => o.GetProperty("path").GetString()).ToList();
        Assert.Contains("settings/okBtn", paths);
        var ghost = dump.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("path").GetString() == "ghost");
        Assert.False(ghost.GetProperty("active").GetBoolean());
        // The rect is x, y, width, height: the centre (540, 960) less half of 200 gives 440 and
        // 860. An inactive object is still laid out.
        Assert.Equal(new[] { 440.0, 860.0, 200.0, 200.0 }, ghost.GetProperty("rect").EnumerateArray().Select(v => v.GetDouble()));
        Assert.True(dump.TryGetProperty("sources", out _));
        Assert.True(dump.TryGetProperty("prefs", out _));
        // The number depends on the two key lines ahead of the dump, so adding commands before it
        // may change it.
        Assert.Equal(2, dump.GetProperty("frame").GetInt64());
        Assert.Equal("quit", JsonDocument.Parse(w.Host.Trace.Lines[^1]).RootElement.GetProperty("type").GetString());
    }
}
