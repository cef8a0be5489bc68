using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Ui;
using ToyPhone.Game.Language;

namespace ToyPhone.Game.Limits;

/// <summary>
/// The grown-ups' limits, opened from the settings panel through the parental gate: the volume
/// limit, the day's play time and the quiet hours, each a row of choices with the one in force
/// marked, and today's play time.
/// </summary>
public sealed class LimitsPanel : Component
{
    public static readonly Color Chosen = Color.FromHex("#FFD66B");
    public static readonly Color NotChosen = Color.White;

    /// <summary>The quiet hours a grown-up can choose; the first is none.</summary>
    public static readonly QuietHours[] QuietChoices =
    {
        new(0, 0), new(19 * 60, 7 * 60), new(20 * 60, 7 * 60), new(21 * 60, 8 * 60),
    };

    public VolumeLimit? volume;
    public Bedtime? bedtime;
    public GameLanguage? language;
    public Button? closeBtn;
    public TextLabel? todayLabel;
    public List<Button> volumeBtns = new();
    public List<Button> playLimitBtns = new();
    public List<Button> quietBtns = new();

    protected override void OnFirstRun()
    {
        closeBtn?.AddListener(() => GameObject.SetActive(false));
        for (var i = 0; i < volumeBtns.Count; i++)
        {
            var step = VolumeLimit.Quiet + i;
            volumeBtns[i].AddListener(() => { volume?.Set(step); Refresh(); });
        }
        for (var i = 0; i < playLimitBtns.Count; i++)
        {
            var minutes = Bedtime.PlayLimitChoices[i];
            playLimitBtns[i].AddListener(() => { bedtime?.SetPlayLimit(minutes); Refresh(); });
        }
        for (var i = 0; i < quietBtns.Count; i++)
        {
            var hours = QuietChoices[i];
            quietBtns[i].AddListener(() => { bedtime?.SetQuietHours(hours); Refresh(); });
        }
        GameObject.SetActive(false);
    }

    protected override void OnEnabled() => Refresh();

    /// <summary>Marks the choices in force and writes today's play time.</summary>
    public void Refresh()
    {
        for (var i = 0; i < volumeBtns.Count; i++)
        {
            Mark(volumeBtns[i], volume?.step == VolumeLimit.Quiet + i);
        }
        for (var i = 0; i < playLimitBtns.Count; i++)
        {
            Mark(playLimitBtns[i], bedtime?.playLimitMinutes == Bedtime.PlayLimitChoices[i]);
        }
        for (var i = 0; i < quietBtns.Count; i++)
        {
            Mark(quietBtns[i], bedtime != null && (bedtime.quietHours == QuietChoices[i] || (i == 0 && bedtime.quietHours.None)));
        }
        if (todayLabel != null && bedtime != null)
        {
            todayLabel.Text = (language?.Text(TextKeys.LimitsToday) ?? "") + " " + bedtime.PlayedText() + " min";
        }
    }

    private static void Mark(Button button, bool chosen)
    {
        if (button.GameObject.GetComponent<Image>() is { } face)
        {
            face.Color = chosen ? Chosen : NotChosen;
        }
    }
}
