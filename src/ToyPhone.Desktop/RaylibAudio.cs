using System.Runtime.InteropServices;
using Raylib_cs;
using ToyPhone.Engine.Audio;
using ToyPhone.Engine.Logging;

namespace ToyPhone.Desktop;

/// <summary>
/// The sound card through Raylib: each clip is decoded once into a sound, and each voice is an
/// alias of it, so that several sources can play one clip at the same time.
/// </summary>
public sealed class RaylibAudio : ISoundDevice, IDisposable
{
    private readonly EngineLog _log;
    private readonly Dictionary<string, Sound?> _clips = new(StringComparer.Ordinal);
    private readonly List<Sound?> _voices = new();
    private readonly Stack<int> _free = new();

    private RaylibAudio(EngineLog log)
    {
        _log = log;
    }

    /// <summary>Opens the sound device; without one (as under Xvfb) logs one warning and gives null: the game runs silently.</summary>
    public static RaylibAudio? Open(EngineLog log)
    {
        // Raylib reports a missing device itself at warning level, and on Linux the sound
        // library probes every card it knows on standard error; the engine log says it once.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        using (QuietStandardError.Begin())
        {
            Raylib.InitAudioDevice();
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Warning("No sound device: the game runs silently");
            return null;
        }
        return new RaylibAudio(log);
    }

    public int CreateVoice(AudioClip clip)
    {
        if (clip.Path.Length == 0)
        {
            return -1;
        }
        if (!_clips.TryGetValue(clip.Path, out var sound))
        {
            var loaded = Raylib.LoadSound(clip.Path);
            sound = Raylib.IsSoundValid(loaded) ? loaded : null;
            if (sound == null)
            {
                _log.Warning($"Sound \"{clip.Name}\" cannot be played");
            }
            _clips[clip.Path] = sound;
        }
        if (sound is not { } shared)
        {
            return -1;
        }
        var alias = Raylib.LoadSoundAlias(shared);
        if (_free.TryPop(out var id))
        {
            _voices[id] = alias;
            return id;
        }
        _voices.Add(alias);
        return _voices.Count - 1;
    }

    public void DestroyVoice(int voice)
    {
        if (_voices[voice] is { } alias)
        {
            Raylib.StopSound(alias);
            Raylib.UnloadSoundAlias(alias);
            _voices[voice] = null;
            _free.Push(voice);
        }
    }

    public void Play(int voice) => Raylib.PlaySound(_voices[voice]!.Value);

    public void Stop(int voice) => Raylib.StopSound(_voices[voice]!.Value);

    public bool IsPlaying(int voice) => Raylib.IsSoundPlaying(_voices[voice]!.Value);

    public void SetVolume(int voice, float volume) => Raylib.SetSoundVolume(_voices[voice]!.Value, volume);

    public void SetPitch(int voice, float pitch) => Raylib.SetSoundPitch(_voices[voice]!.Value, pitch);

    public void Dispose()
    {
        for (var i = 0; i < _voices.Count; i++)
        {
            if (_voices[i] != null)
            {
                DestroyVoice(i);
            }
        }
        foreach (var sound in _clips.Values)
        {
            if (sound is { } s)
            {
                Raylib.UnloadSound(s);
            }
        }
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}

/// <summary>Points the process's standard error (file 2) at /dev/null for a while, on Linux.</summary>
internal sealed partial class QuietStandardError : IDisposable
{
    private const int StandardError = 2;
    private readonly int _saved;

    private QuietStandardError(int saved)
    {
        _saved = saved;
    }

    public static IDisposable? Begin()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        var saved = Dup(StandardError);
        var nothing = Open("/dev/null", 1 /* O_WRONLY */);
        if (saved < 0 || nothing < 0 || Dup2(nothing, StandardError) < 0)
        {
            if (saved >= 0) Close(saved);
            if (nothing >= 0) Close(nothing);
            return null;
        }
        Close(nothing);
        return new QuietStandardError(saved);
    }

    public void Dispose()
    {
        Dup2(_saved, StandardError);
        Close(_saved);
    }

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int from, int to);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
