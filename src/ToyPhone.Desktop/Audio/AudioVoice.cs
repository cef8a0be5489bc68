namespace ToyPhone.Desktop.Audio;

/// <summary>One sound playing through raylib: a short clip from memory, or the music from its file.</summary>
internal abstract class AudioVoice
{
    public abstract bool IsPlaying { get; }

    public abstract void Play();

    public abstract void Stop();

    public abstract void SetVolume(float volume);

    public abstract void SetPitch(float pitch);

    public abstract void Update();
}
