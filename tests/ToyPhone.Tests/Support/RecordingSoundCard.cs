using ToyPhone.Engine.Audio;

namespace ToyPhone.Tests.Support;

/// <summary>
/// A sound card that plays nothing and writes down every call by clip name: a headless game's
/// frames mirror its sources to one as the window's mirror them to the sound card.
/// </summary>
public sealed class RecordingSoundCard : ISoundDevice
{
    public Dictionary<int, string> Voices { get; } = new();
    public HashSet<int> Playing { get; } = new();
    public List<string> Log { get; } = new();
    public bool Recording { get; set; } = true;
    private int _next;

    public int CreateVoice(AudioClip clip)
    {
        Voices[_next] = clip.Name;
        Write("create", _next);
        return _next++;
    }

    public void DestroyVoice(int voice)
    {
        Write("destroy", voice);
        Playing.Remove(voice);
        Voices.Remove(voice);
    }

    public void Play(int voice)
    {
        Write("play", voice);
        Playing.Add(voice);
    }

    public void Stop(int voice)
    {
        Write("stop", voice);
        Playing.Remove(voice);
    }

    public bool IsPlaying(int voice) => Playing.Contains(voice);

    public void SetVolume(int voice, float volume) => Write("volume", voice, volume);

    public void SetPitch(int voice, float pitch) => Write("pitch", voice, pitch);

    public bool IsPlaying(string clip) => Voices.Any(v => v.Value == clip && Playing.Contains(v.Key));

    public void Finish(string clip) => Playing.RemoveWhere(id => Voices[id] == clip);

    /// <summary>The gain of the whole mix last set.</summary>
    public float MasterGain { get; private set; } = float.NaN;

    public void SetMasterGain(float gain) => MasterGain = gain;

    /// <summary>The log keeps the last few thousand calls: a long play would otherwise fill memory.</summary>
    private const int KeptCalls = 4096;

    private void Write(string what, int voice, float? value = null)
    {
        if (Recording)
        {
            if (Log.Count >= 2 * KeptCalls)
            {
                Log.RemoveRange(0, KeptCalls);
            }
            Log.Add(value is { } v ? FormattableString.Invariant($"{what} {Voices[voice]} {v}") : $"{what} {Voices[voice]}");
        }
    }
}
