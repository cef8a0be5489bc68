namespace ToyPhone.Engine.Audio;

/// <summary>
/// The sound device as the mirror sees it: one voice per audio source, made from a clip. The
/// window's is the sound card; a headless run's plays nothing, or writes down what it is told.
/// </summary>
public interface ISoundDevice
{
    /// <summary>A new voice for the clip, or -1 when the clip cannot be played here.</summary>
    int CreateVoice(AudioClip clip);

    void DestroyVoice(int voice);

    /// <summary>Plays the voice from the start of its clip.</summary>
    void Play(int voice);

    void Stop(int voice);

    bool IsPlaying(int voice);

    void SetVolume(int voice, float volume);

    void SetPitch(int voice, float pitch);

    /// <summary>The gain of the whole mix (<see cref="AudioSystem.MasterGain"/>), once a frame.</summary>
    void SetMasterGain(float gain) { }

    /// <summary>Once a frame, after the voices were told what to do: a device that streams refills its buffers.</summary>
    void Update() { }
}

/// <summary>A device with no voice at all: every clip is one it cannot play.</summary>
public sealed class SilentSoundDevice : ISoundDevice
{
    public int CreateVoice(AudioClip clip) => -1;

    public void DestroyVoice(int voice) { }

    public void Play(int voice) { }

    public void Stop(int voice) { }

    public bool IsPlaying(int voice) => false;

    public void SetVolume(int voice, float volume) { }

    public void SetPitch(int voice, float pitch) { }
}

/// <summary>
/// Makes the sound device follow the engine's audio clock. The engine decides whether a source
/// plays; each frame this starts a voice in the frame its source started, restarts a looping
/// voice when the engine's clock wraps, stops a voice the engine no longer plays, and lets go of
/// the voices of sources that are gone. A steady frame allocates nothing.
/// </summary>
public sealed class AudioMirror
{
    private sealed class Voice
    {
        public AudioClip? Clip;
        public int Id = -1;
        public int PlayCount;
        public double Position;
        public float Volume = float.NaN;
        public float Pitch = float.NaN;
        public int Seen;
    }

    private readonly ISoundDevice _device;
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> _gone = new();
    private int _generation;

    public AudioMirror(ISoundDevice device)
    {
        _device = device;
    }

    /// <summary>Voices held for sources right now.</summary>
    public int VoiceCount => _voices.Count;

    public void Mirror(AudioSystem audio)
    {
        _generation++;
        var sources = audio.Sources;
        for (var i = 0; i < sources.Count; i++)
        {
            var source = sources[i];
            if (!_voices.TryGetValue(source, out var voice))
            {
                voice = new Voice();
                _voices.Add(source, voice);
            }
            voice.Seen = _generation;
            Follow(source, voice);
        }
        ReleaseGone();
        _device.SetMasterGain(audio.MasterGain);
        _device.Update();
    }

    /// <summary>Stops and lets go of every voice.</summary>
    public void Clear()
    {
        foreach (var voice in _voices.Values)
        {
            if (voice.Id >= 0)
            {
                _device.DestroyVoice(voice.Id);
            }
        }
        _voices.Clear();
    }

    private void Follow(AudioSource source, Voice voice)
    {
        if (!ReferenceEquals(source.Clip, voice.Clip))
        {
            if (voice.Id >= 0)
            {
                _device.DestroyVoice(voice.Id);
            }
            voice.Clip = source.Clip;
            voice.Id = source.Clip == null ? -1 : _device.CreateVoice(source.Clip);
            voice.Volume = float.NaN;
            voice.Pitch = float.NaN;
        }
        var started = source.PlayCount != voice.PlayCount;
        var wrapped = source.Loop && source.Position < voice.Position;
        voice.PlayCount = source.PlayCount;
        voice.Position = source.Position;
        if (voice.Id < 0)
        {
            return;
        }

        var volume = source.Mute ? 0f : source.Volume;
        if (volume != voice.Volume)
        {
            voice.Volume = volume;
            _device.SetVolume(voice.Id, volume);
        }
        var pitch = Math.Abs(source.Pitch);
        if (pitch != voice.Pitch)
        {
            voice.Pitch = pitch;
            _device.SetPitch(voice.Id, pitch);
        }

        if (source.IsPlaying)
        {
            if (started || wrapped)
            {
                _device.Play(voice.Id);
            }
        }
        else if (_device.IsPlaying(voice.Id))
        {
            _device.Stop(voice.Id);
        }
    }

    private void ReleaseGone()
    {
        if (_voices.Count == 0)
        {
            return;
        }
        foreach (var pair in _voices)
        {
            if (pair.Value.Seen != _generation)
            {
                _gone.Add(pair.Key);
            }
        }
        foreach (var source in _gone)
        {
            var voice = _voices[source];
            if (voice.Id >= 0)
            {
                _device.DestroyVoice(voice.Id);
            }
            _voices.Remove(source);
        }
        _gone.Clear();
    }
}
