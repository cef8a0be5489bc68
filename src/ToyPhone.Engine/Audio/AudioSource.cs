using ToyPhone.Engine.Scene;

namespace ToyPhone.Engine.Audio;

/// <summary>
/// Plays one clip at a time. Whether it is playing is decided here, from the clip's length and the
/// pitch, by the world's audio clock; the window's sound device only mirrors it.
/// </summary>
public sealed class AudioSource : Component
{
    private bool _playing;

    public AudioClip? Clip { get; set; }
    public bool Mute { get; set; }
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;
    public bool Loop { get; set; }

    /// <summary>Start playing when the object is first enabled, like the background music.</summary>
    public bool PlayOnEnable { get; set; }

    public bool IsPlaying => _playing;

    /// <summary>Seconds into the clip.</summary>
    public double Position { get; private set; }

    /// <summary>Counts starts, so that a backend can tell a restart from a sound that goes on.</summary>
    public int PlayCount { get; private set; }

    /// <summary>Plays the clip from its start. A hidden source or one without a clip stays silent.</summary>
    public void Play()
    {
        if (Clip == null || !IsActiveAndEnabled)
        {
            return;
        }
        _playing = true;
        Position = 0;
        PlayCount++;
        World.Audio.OnPlay(this);
    }

    public void Stop()
    {
        if (!_playing)
        {
            return;
        }
        _playing = false;
        Position = 0;
        GameObject.World?.Audio.OnStop(this);
    }

    protected override void OnEnabled()
    {
        if (PlayOnEnable)
        {
            Play();
        }
    }

    protected override void OnDisabled() => Stop();

    protected override void OnCloned()
    {
        _playing = false;
        Position = 0;
        PlayCount = 0;
    }

    internal void Advance(double seconds)
    {
        if (!_playing || Clip == null)
        {
            return;
        }
        Position += seconds * Math.Abs(Pitch);
        if (Position < Clip.Length)
        {
            return;
        }
        if (Loop && Clip.Length > 0)
        {
            Position %= Clip.Length;
        }
        else
        {
            _playing = false;
            Position = 0;
        }
    }
}
