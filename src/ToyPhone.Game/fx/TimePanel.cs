using System.Collections;
using System.Globalization;
using ToyPhone.Engine.Routines;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Ui;

namespace ToyPhone.Game.Fx;

/// <summary>The phone's clock label: the device's local time as hour and minute, refreshed every second.</summary>
public sealed class TimePanel : Component
{
    public TextLabel? txt;

    private readonly WaitForSeconds oneSecond = new(1f);
    private bool ranOnce;
    private int shownMinuteOfDay = -1;

    protected override void OnFirstRun()
    {
        ranOnce = true;
        StartRoutine(LongTime());
    }

    protected override void OnEnabled()
    {
        // Hiding the phone stops the routine; without a restart the clock would stand still
        // after the child comes back from the phone book.
        if (ranOnce)
        {
            StartRoutine(LongTime());
        }
    }

    private IEnumerator LongTime()
    {
        while (true)
        {
            var now = World.Clock.LocalNow;
            var minuteOfDay = now.Hour * 60 + now.Minute;
            // A new text only when the minute changes: a steady clock makes no garbage.
            if (txt != null && (minuteOfDay != shownMinuteOfDay || txt.Text.Length == 0))
            {
                txt.Text = Format(now);
                shownMinuteOfDay = minuteOfDay;
            }
            yield return oneSecond;
        }
    }

    /// <summary>"9:05", "14:30", "0:00": the hour without a leading zero, the minute in two digits.</summary>
    public static string Format(DateTime time) =>
        time.Hour.ToString(CultureInfo.InvariantCulture) + ":" + (time.Minute < 10 ? "0" : "") + time.Minute.ToString(CultureInfo.InvariantCulture);
}
