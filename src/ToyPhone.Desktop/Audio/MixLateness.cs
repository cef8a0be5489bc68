namespace ToyPhone.Desktop.Audio;

/// <summary>
/// How far the sound device's calls for sound have fallen behind their steady pace, from the
/// times of raylib's mixes alone. Raylib mixes one period at a time as the device asks, and the
/// device plays from the sound buffered ahead: a mix that comes late spends some of that, and
/// the quick mixes after it give it back. So lateness is added up over the mixes, less a little
/// slack each (so that a steady run's jitter adds up to nothing), and when the sum passes the
/// margin the buffer has run dry, or nearly: from one long pause or from several late mixes in a
/// row.
/// </summary>
public sealed class MixLateness
{
    /// <summary>
    /// The steady pace is the mean of the pauses so far; after this many, each new pause moves it
    /// by one part in this many of the difference, so that it follows the device's clock without
    /// keeping a history.
    /// </summary>
    private const int PaceMixes = 64;

    /// <summary>
    /// The slack a mix, as a part of the pace: jitter below this never adds up. Without slack,
    /// lateness that comes and goes at random still wanders off level in a long run (by 50 ms
    /// in twenty clean minutes); with a sixteenth, clean runs stayed within 4.7 ms.
    /// </summary>
    private const double SlackPart = 1.0 / 16;

    private readonly double _margin;
    private long _last;
    private double _pace;
    private int _pauses;
    private double _behind;

    /// <param name="marginTicks">How far behind (in the clock's ticks) counts as a dry spell.</param>
    public MixLateness(double marginTicks) => _margin = marginTicks;

    /// <summary>
    /// Takes the clock's time of one mix; true when the mixes have fallen more than the margin
    /// behind, after which they count from level again.
    /// </summary>
    public bool Mixed(long now)
    {
        var last = _last;
        _last = now;
        if (last == 0)
        {
            return false;
        }
        var pause = (double)(now - last);
        if (_pauses <= PaceMixes)
        {
            _pauses++;
        }
        if (_pauses == 1)
        {
            // The first pause comes from the device's start, not its pace.
            return false;
        }
        if (_pauses == 2)
        {
            _pace = pause;
            return false;
        }
        _behind = Math.Max(0, _behind + pause - _pace * (1 + SlackPart));
        _pace += (pause - _pace) / (_pauses - 1);
        if (_behind > _margin)
        {
            _behind = 0;
            return true;
        }
        return false;
    }
}
