namespace ToyPhone.Game.Limits;

/// <summary>A stretch of the day, in minutes after local midnight, that may run past midnight.</summary>
public readonly record struct QuietHours(int From, int To)
{
    public const int MinutesADay = 24 * 60;

    /// <summary>Equal ends mean no quiet hours.</summary>
    public bool None => From == To;

    public bool Contains(DateTime local)
    {
        if (None)
        {
            return false;
        }
        var minute = local.Hour * 60 + local.Minute;
        return From < To ? minute >= From && minute < To : minute >= From || minute < To;
    }

    /// <summary>"19:00–07:00", or the text given for none.</summary>
    public string Describe(string none) => None ? none : $"{Clock(From)}–{Clock(To)}";

    /// <summary>When they end, as "07:00".</summary>
    public string EndText => Clock(To);

    private static string Clock(int minutes) =>
        $"{minutes / 60 % 24:00}:{minutes % 60:00}";
}
