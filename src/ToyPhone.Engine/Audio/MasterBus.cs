namespace ToyPhone.Engine.Audio;

/// <summary>
/// The end of the game's own mix, run on the sound device's thread over every buffer it plays:
/// a leveller that holds the mix's loudness near that of one loud clip however many play at once,
/// the master gain (the grown-up's volume limit), and a look-ahead peak limiter with a hard stop
/// below full scale. The first sound after start fades in rather than jumping in, and a change of
/// the master gain glides. Plain arithmetic on the samples, no allocation after construction.
/// </summary>
public sealed class MasterBus
{
    /// <summary>No sample leaves the bus above this (-1 dBFS).</summary>
    public const float Ceiling = 0.891f;

    /// <summary>
    /// The leveller's threshold: the mean square of the mix, over about 0.4 s, above which it lowers
    /// the gain. Set from the recorded sound: at -18 dBFS RMS thirty presses a second under a
    /// ringing call played 3.8 LU louder than the ringtone alone; at -20.5 they stay within 3 LU.
    /// </summary>
    public const float LevelThresholdDb = -20.5f;

    /// <summary>The time constant of the leveller's loudness estimate, as EBU R128's momentary window.</summary>
    public const float LevelWindowSeconds = 0.4f;

    /// <summary>How fast the leveller lowers the gain, and how slowly it gives it back.</summary>
    public const float LevelAttackSeconds = 0.05f;
    public const float LevelReleaseSeconds = 1.5f;

    /// <summary>The limiter sees this far ahead, so that its gain is down before a peak arrives.</summary>
    public const float LookAheadSeconds = 0.002f;
    public const float LimiterReleaseSeconds = 0.15f;

    /// <summary>The first sound fades in over this; a change of the master gain glides over about this.</summary>
    public const float StartFadeSeconds = 1f;
    public const float GainGlideSeconds = 0.2f;

    private readonly int _channels;
    private readonly float _levelSmoothing;
    private readonly float _levelAttack;
    private readonly float _levelRelease;
    private readonly float _limiterRelease;
    private readonly float _gainGlide;
    private readonly float _startStep;
    private readonly float _threshold;

    // The look-ahead delay line (interleaved) and, per frame in it, the gain that frame needs.
    private readonly float[] _delay;
    private readonly float[] _needed;
    private readonly int _lookAhead;
    private int _cursor;

    private float _targetGain = 1f;
    private float _gain;
    private float _meanSquare;
    private float _levelGain = 1f;
    private float _limiterGain = 1f;
    private float _start;
    private bool _started;

    public MasterBus(int sampleRate, int channels)
    {
        if (sampleRate <= 0 || channels <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), "the bus needs a sample rate and at least one channel");
        }
        _channels = channels;
        _levelSmoothing = Coefficient(LevelWindowSeconds, sampleRate);
        _levelAttack = Coefficient(LevelAttackSeconds, sampleRate);
        _levelRelease = Coefficient(LevelReleaseSeconds, sampleRate);
        _limiterRelease = Coefficient(LimiterReleaseSeconds, sampleRate);
        _gainGlide = Coefficient(GainGlideSeconds / 4, sampleRate);
        _startStep = 1f / (StartFadeSeconds * sampleRate);
        _threshold = MathF.Pow(10, LevelThresholdDb / 10);
        _lookAhead = Math.Max(1, (int)(LookAheadSeconds * sampleRate));
        _delay = new float[_lookAhead * channels];
        _needed = new float[_lookAhead];
        Array.Fill(_needed, 1f);
    }

    /// <summary>The master gain the bus glides to, 0 to 1; set from any thread.</summary>
    public float TargetGain
    {
        get => Volatile.Read(ref _targetGain);
        set => Volatile.Write(ref _targetGain, Math.Clamp(value, 0f, 1f));
    }

    /// <summary>The gain the leveller applies now (1 while the mix is below its threshold).</summary>
    public float LevelGain => _levelGain;

    /// <summary>The look-ahead delay, in frames: what the bus adds to the latency.</summary>
    public int LatencyFrames => _lookAhead;

    /// <summary>Processes interleaved samples in place.</summary>
    public void Process(Span<float> samples)
    {
        var target = TargetGain;
        var channels = _channels;
        for (var frame = 0; frame + channels <= samples.Length; frame += channels)
        {
            var square = 0f;
            var silent = true;
            for (var c = 0; c < channels; c++)
            {
                var x = samples[frame + c];
                square += x * x;
                silent &= x == 0f;
            }
            if (!_started && !silent)
            {
                // The ramp starts with the first sound, not with the device, so that it is heard.
                _started = true;
            }
            if (_started && _start < 1f)
            {
                _start = MathF.Min(1f, _start + _startStep);
            }
            _meanSquare += (square / channels - _meanSquare) * _levelSmoothing;
            var wanted = _meanSquare > _threshold ? MathF.Sqrt(_threshold / _meanSquare) : 1f;
            _levelGain += (wanted - _levelGain) * (wanted < _levelGain ? _levelAttack : _levelRelease);
            _gain += (target - _gain) * _gainGlide;
            var gain = _levelGain * _gain * _start;

            // What this frame needs from the limiter, then the frame that leaves the delay line now.
            var peak = 0f;
            for (var c = 0; c < channels; c++)
            {
                peak = MathF.Max(peak, MathF.Abs(samples[frame + c] * gain));
            }
            // The window spans the frame that leaves now (its need still in its slot) up to this one.
            var slot = _cursor;
            var lowest = peak > Ceiling ? Ceiling / peak : 1f;
            for (var i = 0; i < _lookAhead; i++)
            {
                lowest = MathF.Min(lowest, _needed[i]);
            }
            _needed[slot] = peak > Ceiling ? Ceiling / peak : 1f;
            _limiterGain = lowest < _limiterGain ? lowest : _limiterGain + (lowest - _limiterGain) * _limiterRelease;
            for (var c = 0; c < channels; c++)
            {
                var index = slot * channels + c;
                var delayed = _delay[index];
                _delay[index] = samples[frame + c] * gain;
                samples[frame + c] = Math.Clamp(delayed * _limiterGain, -Ceiling, Ceiling);
            }
            _cursor = slot + 1 == _lookAhead ? 0 : slot + 1;
        }
    }

    /// <summary>The master gain for a volume step, 1 (quiet) to <paramref name="steps"/> (full), <paramref name="stepDb"/> apart.</summary>
    public static float StepGain(int step, int steps, float stepDb) =>
        MathF.Pow(10, -(steps - Math.Clamp(step, 1, steps)) * stepDb / 20);

    private static float Coefficient(float seconds, int sampleRate) => 1f - MathF.Exp(-1f / (seconds * sampleRate));
}
