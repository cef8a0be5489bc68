namespace ToyPhone.Desktop.Audio;

/// <summary>
/// How much sound the output keeps buffered ahead, in milliseconds: as little as plays clean on a
/// quiet desktop, so that a press is heard soon, and more as soon as the sound runs dry (a busy
/// machine, a slow audio server). One dry spell grows the buffer a step; a step stays as long as
/// it plays clean and goes back down only after <see cref="ShrinkAfterSeconds"/> of clean play,
/// twice as long each time a step taken back down runs dry again, so that a machine that is
/// busy for a while does not see its sound break up again and again.
/// </summary>
public sealed class OutputLatency
{
    /// <summary>The buffer sizes tried, smallest first.</summary>
    public static readonly int[] Steps = { 10, 15, 20, 30, 45, 60 };

    /// <summary>Clean play at a step before the buffer is taken one step down.</summary>
    public const double ShrinkAfterSeconds = 300;

    /// <summary>Dry spells this soon after a change took effect are the change's own (the device reopened), not the machine's.</summary>
    public const double SettleSeconds = 1;

    private readonly int _floor;
    private int _step;
    private double _since;
    private double _shrinkAfter = ShrinkAfterSeconds;
    private bool _shrunk;

    /// <param name="floorMilliseconds">The smallest buffer to use (the first step at least this large).</param>
    /// <param name="now">Seconds on the caller's clock.</param>
    public OutputLatency(int floorMilliseconds, double now)
    {
        _floor = Array.FindIndex(Steps, s => s >= floorMilliseconds);
        if (_floor < 0)
        {
            _floor = Steps.Length - 1;
        }
        _step = _floor;
        _since = now;
    }

    public int Milliseconds => Steps[_step];

    /// <summary>The change asked for took effect now (the device opened again): the settling second and the clean time count from here.</summary>
    public void Applied(double now) => _since = now;

    /// <summary>
    /// Takes the dry spells counted since the last call; true when the buffer should change to
    /// <see cref="Milliseconds"/> now.
    /// </summary>
    public bool Observe(int underruns, double now)
    {
        if (now - _since < SettleSeconds)
        {
            return false;
        }
        if (underruns > 0)
        {
            if (_step == Steps.Length - 1)
            {
                _since = now;
                return false;
            }
            if (_shrunk)
            {
                _shrinkAfter *= 2;
            }
            _step++;
            _shrunk = false;
            _since = now;
            return true;
        }
        if (_step > _floor && now - _since >= _shrinkAfter)
        {
            _step--;
            _shrunk = true;
            _since = now;
            return true;
        }
        return false;
    }
}
