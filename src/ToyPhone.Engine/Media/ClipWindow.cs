namespace ToyPhone.Engine.Media;

/// <summary>
/// Gathers a decoded sound as the clip it will become, so that memory follows the clip and not
/// the file: channels mixed to one as they arrive, rates over 48 kHz brought down by a whole
/// factor (the mean of each run of samples), the silence before the first sound dropped but for
/// a breath of it, and nothing kept beyond <see cref="VoiceClipPreparation.MaxSeconds"/> after
/// it. Once <see cref="Full"/>, the decoder stops: a clip never needs more. Whatever the file's
/// rate, channels or length, this holds at most about 20 s at 48 kHz: 4 MB.
/// </summary>
public sealed class ClipWindow
{
    public const int HighestRate = 48000;

    private readonly int _channels;
    private readonly int _factor;
    private readonly float[] _before;
    private readonly float[] _kept;
    private int _beforeCount;
    private int _beforeNext;
    private int _count;
    private bool _heard;
    private float _sum;
    private int _summed;

    public ClipWindow(int channels, int sampleRate)
    {
        _channels = channels;
        _factor = sampleRate > HighestRate ? (int)Math.Ceiling(sampleRate / (double)HighestRate) : 1;
        SampleRate = sampleRate / _factor;
        _before = new float[Math.Max(1, (int)(VoiceClipPreparation.KeptAroundSound * SampleRate))];
        _kept = new float[_before.Length + (int)(VoiceClipPreparation.MaxSeconds * SampleRate) + 1];
    }

    public int SampleRate { get; }

    /// <summary>True once the clip's longest length after its first sound is gathered.</summary>
    public bool Full => _count == _kept.Length;

    /// <summary>Frames of the file seen so far, at its own rate.</summary>
    public long FramesSeen { get; private set; }

    /// <summary>Interleaved samples of whole frames.</summary>
    public void Add(ReadOnlySpan<float> interleaved)
    {
        for (var i = 0; i + _channels <= interleaved.Length && !Full; i += _channels)
        {
            var mono = 0f;
            for (var c = 0; c < _channels; c++)
            {
                mono += interleaved[i + c];
            }
            FramesSeen++;
            // A float file may hold anything; what is not a number is silence.
            _sum += float.IsFinite(mono) ? mono / _channels : 0;
            if (++_summed == _factor)
            {
                Push(_sum / _factor);
                _sum = 0;
                _summed = 0;
            }
        }
    }

    private void Push(float sample)
    {
        if (_heard)
        {
            _kept[_count++] = sample;
            return;
        }
        if (Math.Abs(sample) < VoiceClipPreparation.SilenceThreshold)
        {
            _before[_beforeNext] = sample;
            _beforeNext = (_beforeNext + 1) % _before.Length;
            _beforeCount = Math.Min(_beforeCount + 1, _before.Length);
            return;
        }
        // The first sound: the breath of silence before it goes first, oldest first.
        _heard = true;
        for (var i = 0; i < _beforeCount; i++)
        {
            _kept[_count++] = _before[(_beforeNext - _beforeCount + i + _before.Length) % _before.Length];
        }
        _kept[_count++] = sample;
    }

    /// <summary>What was gathered; a sound never heard is silent.</summary>
    public PcmSound ToSound()
    {
        if (!_heard)
        {
            throw new MediaException(MediaProblem.Silent, "the clip is silent");
        }
        return new PcmSound(_kept[.._count], SampleRate);
    }
}
