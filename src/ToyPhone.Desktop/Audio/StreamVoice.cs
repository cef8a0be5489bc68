using Raylib_cs;

namespace ToyPhone.Desktop.Audio;

/// <summary>A short clip played from memory through a stream of the clip's own format.</summary>
internal sealed unsafe class StreamVoice : AudioVoice
{
    private readonly AudioStream _stream;
    private long _cursor;
    private bool _playing;

    public StreamVoice(AudioStream stream, int sampleRate, int channels)
    {
        _stream = stream;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public int SampleRate { get; }
    public int Channels { get; }
    public DecodedClip? Clip { get; set; }

    public override bool IsPlaying => _playing;

    public override void Play()
    {
        // Stopping empties both halves; filling both before playing lets the first sample
        // out with the device's next buffer.
        Raylib.StopAudioStream(_stream);
        _cursor = 0;
        Feed();
        Feed();
        Raylib.PlayAudioStream(_stream);
        _playing = true;
    }

    public override void Stop()
    {
        Raylib.StopAudioStream(_stream);
        _playing = false;
    }

    public override void SetVolume(float volume) => Raylib.SetAudioStreamVolume(_stream, volume);

    public override void SetPitch(float pitch) => Raylib.SetAudioStreamPitch(_stream, pitch);

    public override void Update()
    {
        // Once the clip's last sample is in, nothing is refilled: a stream plays silence
        // from a half it has used up, until the engine stops or restarts the voice. Most key
        // sounds fit in the two halves filled at the start and never touch the audio lock again.
        while (_playing && Clip != null && _cursor < Clip.Frames && Raylib.IsAudioStreamProcessed(_stream))
        {
            Feed();
        }
    }

    public void Unload() => Raylib.UnloadAudioStream(_stream);

    private void Feed()
    {
        var clip = Clip;
        var frames = clip == null ? 0 : (int)Math.Clamp(clip.Frames - _cursor, 0, RaylibAudio.StreamHalfFrames);
        var from = clip == null ? null : clip.Samples + _cursor * clip.Channels;
        Raylib.UpdateAudioStream(_stream, from, frames);
        _cursor += frames;
    }
}
