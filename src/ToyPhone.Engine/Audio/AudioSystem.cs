namespace ToyPhone.Engine.Audio;

/// <summary>Every audio source of the world and the audio clock that runs them.</summary>
public sealed class AudioSystem
{
    private readonly List<AudioSource> _sources = new();

    public IReadOnlyList<AudioSource> Sources => _sources;

    /// <summary>
    /// The gain of the whole mix, 0 to 1, which the sound device applies at the end of the game's
    /// own mix (the grown-up's volume limit); the system's volume is left alone.
    /// </summary>
    public float MasterGain { get; set; } = 1f;

    /// <summary>Raised when a source starts ("play") or is stopped ("stop").</summary>
    public event Action<AudioSource, string>? SoundEvent;

    internal void Register(AudioSource source) => _sources.Add(source);

    internal void Unregister(AudioSource source) => _sources.Remove(source);

    /// <summary>Drops every source whose object was destroyed, in one pass.</summary>
    internal void ForgetDestroyed() => _sources.RemoveAll(static s => s.IsDestroyed);

    internal void OnPlay(AudioSource source) => SoundEvent?.Invoke(source, "play");

    internal void OnStop(AudioSource source) => SoundEvent?.Invoke(source, "stop");

    /// <summary>The audio clock runs on real time: sounds go on while game time is frozen.</summary>
    internal void Advance(double unscaledSeconds)
    {
        foreach (var source in _sources)
        {
            source.Advance(unscaledSeconds);
        }
    }
}
