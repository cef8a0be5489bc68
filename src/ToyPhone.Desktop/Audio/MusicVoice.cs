/*
 * Plays a long clip by letting raylib decode it piece by piece, so Update must run regularly while
 * it plays.
 */
using Raylib_cs;

namespace ToyPhone.Desktop.Audio;

/// <summary>The music, streamed from its file.</summary>
internal sealed class MusicVoice : AudioVoice
{
    private readonly Music _music;

    public MusicVoice(Music music)
    {
        _music = music;
    }

    public override bool IsPlaying => Raylib.IsMusicStreamPlaying(_music);

    public override void Play()
    {
        // Stopping also rewinds, so a voice already playing starts over; the update below fills
        // the buffers now, not next frame.
        Raylib.StopMusicStream(_music);
        Raylib.PlayMusicStream(_music);
        Raylib.UpdateMusicStream(_music);
    }

    public override void Stop() => Raylib.StopMusicStream(_music);

    public override void SetVolume(float volume) => Raylib.SetMusicVolume(_music, volume);

    public override void SetPitch(float pitch) => Raylib.SetMusicPitch(_music, pitch);

    public override void Update()
    {
        if (Raylib.IsMusicStreamPlaying(_music))
        {
            Raylib.UpdateMusicStream(_music);
        }
    }

    /// <summary>
    /// The voice must not be used afterwards; RaylibAudio drops it rather than pooling it.
    /// </summary>
    public void Unload()
    {
        Raylib.StopMusicStream(_music);
        Raylib.UnloadMusicStream(_music);
    }
}
