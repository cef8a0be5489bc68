using System.Runtime.InteropServices;
using NVorbis;
using Raylib_cs;
using ToyPhone.Engine.Audio;
using ToyPhone.Engine.Logging;

namespace ToyPhone.Desktop;

/// <summary>
/// The sound card through Raylib. Short clips are decoded once, all of them in parallel as soon
/// as the first is asked for, and kept at their own rate and channel count as 16-bit samples;
/// each voice plays one through an audio stream of that format that the frame refills, so a
/// press's sound starts in the frame of the press from memory and nothing is converted up front.
/// Long clips (the music) are streamed from their file. Voices and their streams are pooled:
/// after the first of each kind, creating one allocates nothing.
/// </summary>
public sealed unsafe partial class RaylibAudio : ISoundDevice, IDisposable
{
    /// <summary>Clips at least this long are streamed from their file instead of decoded whole.</summary>
    public const double StreamFromFileSeconds = 10;

    /// <summary>
    /// Frames in each half of a stream's buffer. A half must outlast the longest frame the host
    /// draws (a fifth of a second while the window is unfocused), since the frame refills it; the
    /// size adds nothing to a press's latency, which the device's buffer alone sets.
    /// </summary>
    public const int StreamHalfFrames = 16384;

    /// <summary>
    /// The output buffer asked of PulseAudio (and PipeWire's PulseAudio service), in milliseconds.
    /// Raylib's sound library takes its device period from a compile-time setting, but PulseAudio's
    /// client honours this variable, unless the user has set it. In the bench's latency mode on a
    /// busy shared machine, 25 ms was the smallest that played 30 presses without underruns
    /// (10 ms underran tens of times a minute, 15 ms a few to tens of times); 15 ms is about 10 ms
    /// quicker where the machine is not that busy (PULSE_LATENCY_MSEC=15).
    /// </summary>
    public const int PulseLatencyMilliseconds = 25;

    private readonly EngineLog _log;
    private readonly Dictionary<string, Lazy<DecodedClip?>> _decoded = new(StringComparer.Ordinal);
    private Task? _decodingSiblings;
    private bool _siblingsAsked;
    private readonly List<Voice?> _voices = new();
    private readonly Stack<int> _freeIds = new();
    private readonly List<StreamVoice> _pooledStreams = new();
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    private RaylibAudio(EngineLog log)
    {
        _log = log;
    }

    /// <summary>Opens the sound device; without one (as under Xvfb) logs one warning and gives null: the game runs silently.</summary>
    public static RaylibAudio? Open(EngineLog log)
    {
        var latency = AskPulseLatency();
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
        Raylib.SetAudioStreamBufferSizeDefault(StreamHalfFrames);
        log.Info(latency == null ? "Sound device open" : $"Sound device open; asked PulseAudio for a {latency} ms buffer");
        return new RaylibAudio(log);
    }

    public int CreateVoice(AudioClip clip)
    {
        if (clip.Path.Length == 0)
        {
            return -1;
        }
        Voice? voice = clip.Length >= StreamFromFileSeconds ? OpenMusic(clip) : TakeStream(clip) as Voice;
        if (voice == null)
        {
            return -1;
        }
        if (_freeIds.TryPop(out var id))
        {
            _voices[id] = voice;
            return id;
        }
        _voices.Add(voice);
        return _voices.Count - 1;
    }

    public void DestroyVoice(int voice)
    {
        switch (_voices[voice])
        {
            case StreamVoice stream:
                stream.Stop();
                stream.Clip = null;
                _pooledStreams.Add(stream);
                break;
            case MusicVoice music:
                music.Unload();
                break;
            default:
                return;
        }
        _voices[voice] = null;
        _freeIds.Push(voice);
    }

    public void Play(int voice) => _voices[voice]!.Play();

    public void Stop(int voice) => _voices[voice]!.Stop();

    public bool IsPlaying(int voice) => _voices[voice]!.IsPlaying;

    public void SetVolume(int voice, float volume) => _voices[voice]!.SetVolume(volume);

    public void SetPitch(int voice, float pitch) => _voices[voice]!.SetPitch(pitch);

    /// <summary>Refills the streams of the playing voices; once a frame.</summary>
    public void Update()
    {
        for (var i = 0; i < _voices.Count; i++)
        {
            _voices[i]?.Update();
        }
    }

    public void Dispose()
    {
        for (var i = 0; i < _voices.Count; i++)
        {
            if (_voices[i] != null)
            {
                DestroyVoice(i);
            }
        }
        foreach (var stream in _pooledStreams)
        {
            stream.Unload();
        }
        _pooledStreams.Clear();
        _decodingSiblings?.Wait(TimeSpan.FromSeconds(10));
        foreach (var clip in _decoded.Values)
        {
            if (clip.IsValueCreated)
            {
                clip.Value?.Dispose();
            }
        }
        _decoded.Clear();
        Raylib.CloseAudioDevice();
    }

    private MusicVoice? OpenMusic(AudioClip clip)
    {
        var music = Raylib.LoadMusicStream(clip.Path);
        if (!Raylib.IsMusicValid(music))
        {
            ReportUnplayable(clip);
            return null;
        }
        // The engine's clock decides when a loop starts again, as for every other voice.
        music.Looping = false;
        return new MusicVoice(music);
    }

    private StreamVoice? TakeStream(AudioClip clip)
    {
        var decoded = Decoded(clip);
        if (decoded == null)
        {
            ReportUnplayable(clip);
            return null;
        }
        for (var i = _pooledStreams.Count - 1; i >= 0; i--)
        {
            var pooled = _pooledStreams[i];
            if (pooled.SampleRate == decoded.SampleRate && pooled.Channels == decoded.Channels)
            {
                _pooledStreams.RemoveAt(i);
                pooled.Clip = decoded;
                return pooled;
            }
        }
        var stream = Raylib.LoadAudioStream((uint)decoded.SampleRate, 16, (uint)decoded.Channels);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            ReportUnplayable(clip);
            return null;
        }
        return new StreamVoice(stream, decoded.SampleRate, decoded.Channels) { Clip = decoded };
    }

    /// <summary>The clip's samples; the first clip asked for starts the decoding of every short clip beside it, in parallel.</summary>
    private DecodedClip? Decoded(AudioClip clip)
    {
        if (!_siblingsAsked)
        {
            _siblingsAsked = true;
            DecodeSiblings(clip);
        }
        if (!_decoded.TryGetValue(clip.Path, out var decoded))
        {
            decoded = new Lazy<DecodedClip?>(() => DecodedClip.Decode(clip.Path));
            _decoded[clip.Path] = decoded;
        }
        // Decoded here if the pool has not come to it yet, waited for if it is being decoded.
        return decoded.Value;
    }

    /// <summary>Starts decoding, on the thread pool, every short clip of the folder the clip's asset path starts in.</summary>
    private void DecodeSiblings(AudioClip clip)
    {
        var name = clip.Name.Replace('\\', '/');
        var slash = name.IndexOf('/');
        var path = clip.Path.Replace('\\', '/');
        if (slash <= 0 || !path.EndsWith("/" + name, StringComparison.Ordinal))
        {
            return;
        }
        var folder = Path.Combine(clip.Path[..(clip.Path.Length - name.Length)], name[..slash]);
        IEnumerable<string> files;
        try
        {
            files = Directory.EnumerateFiles(folder, "*.ogg", SearchOption.AllDirectories).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        var all = new List<Lazy<DecodedClip?>>();
        foreach (var file in files)
        {
            var decoded = new Lazy<DecodedClip?>(() => DecodedClip.Decode(file, StreamFromFileSeconds), LazyThreadSafetyMode.ExecutionAndPublication);
            _decoded[Path.GetFullPath(file)] = decoded;
            all.Add(decoded);
        }
        _decodingSiblings = Task.Run(() => Parallel.ForEach(all, d => _ = d.Value));
    }

    private void ReportUnplayable(AudioClip clip)
    {
        if (_reported.Add(clip.Path))
        {
            _log.Warning($"Sound \"{clip.Name}\" cannot be played");
        }
    }

    /// <summary>
    /// Asks libpulse for a small output buffer through its own environment variable, set in the
    /// process's native environment (the runtime's copy is not what the C library reads), unless
    /// the user already set one. Returns the milliseconds asked, or null when the user's value stands.
    /// </summary>
    private static int? AskPulseLatency()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_LATENCY_MSEC")))
        {
            return null;
        }
        return SetEnv("PULSE_LATENCY_MSEC", PulseLatencyMilliseconds.ToString(System.Globalization.CultureInfo.InvariantCulture), 0) == 0
            ? PulseLatencyMilliseconds
            : null;
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    private abstract class Voice
    {
        public abstract bool IsPlaying { get; }

        public abstract void Play();

        public abstract void Stop();

        public abstract void SetVolume(float volume);

        public abstract void SetPitch(float pitch);

        public abstract void Update();
    }

    /// <summary>A short clip played from memory through a stream of the clip's own format.</summary>
    private sealed class StreamVoice : Voice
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
            var frames = clip == null ? 0 : (int)Math.Clamp(clip.Frames - _cursor, 0, StreamHalfFrames);
            var from = clip == null ? null : clip.Samples + _cursor * clip.Channels;
            Raylib.UpdateAudioStream(_stream, from, frames);
            _cursor += frames;
        }
    }

    /// <summary>The music, streamed from its file.</summary>
    private sealed class MusicVoice : Voice
    {
        private readonly Music _music;

        public MusicVoice(Music music)
        {
            _music = music;
        }

        public override bool IsPlaying => Raylib.IsMusicStreamPlaying(_music);

        public override void Play()
        {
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

        public void Unload()
        {
            Raylib.StopMusicStream(_music);
            Raylib.UnloadMusicStream(_music);
        }
    }

    /// <summary>A clip's samples, 16-bit at its own rate and channel count, in native memory the audio thread reads from.</summary>
    private sealed class DecodedClip : IDisposable
    {
        private DecodedClip(short* samples, long frames, int sampleRate, int channels)
        {
            Samples = samples;
            Frames = frames;
            SampleRate = sampleRate;
            Channels = channels;
        }

        public short* Samples { get; private set; }
        public long Frames { get; }
        public int SampleRate { get; }
        public int Channels { get; }

        /// <summary>Decodes an Ogg Vorbis file, or a WAV file of the family's store; null when it cannot be read, or when it is at least <paramref name="longerThan"/> seconds long.</summary>
        public static DecodedClip? Decode(string path, double longerThan = double.MaxValue)
        {
            if (path.EndsWith(".wav", StringComparison.OrdinalIgnoreCase))
            {
                return DecodeWav(path, longerThan);
            }
            try
            {
                using var reader = new VorbisReader(path);
                if (reader.TotalTime.TotalSeconds >= longerThan || reader.Channels is < 1 or > 2)
                {
                    return null;
                }
                var channels = reader.Channels;
                var capacity = Math.Max(1, reader.TotalSamples) * channels;
                var samples = (short*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)capacity, sizeof(short));
                var buffer = new float[4096 * channels];
                long written = 0;
                int read;
                while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0 && written < capacity)
                {
                    for (var i = 0; i < read && written < capacity; i++)
                    {
                        samples[written++] = (short)Math.Clamp(MathF.Round(buffer[i] * 32767f), -32768f, 32767f);
                    }
                }
                return new DecodedClip(samples, written / channels, reader.SampleRate, channels);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or UnauthorizedAccessException)
            {
                return null;
            }
        }

        private static DecodedClip? DecodeWav(string path, double longerThan)
        {
            try
            {
                var sound = ToyPhone.Engine.Media.WavCodec.Decode(File.ReadAllBytes(path));
                if (sound.Seconds >= longerThan || sound.Samples.Length == 0)
                {
                    return null;
                }
                var samples = (short*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)sound.Samples.Length, sizeof(short));
                for (var i = 0; i < sound.Samples.Length; i++)
                {
                    samples[i] = (short)Math.Clamp(MathF.Round(sound.Samples[i] * 32767f), -32768f, 32767f);
                }
                return new DecodedClip(samples, sound.Samples.Length, sound.SampleRate, 1);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ToyPhone.Engine.Media.MediaException)
            {
                return null;
            }
        }

        public void Dispose()
        {
            if (Samples != null)
            {
                System.Runtime.InteropServices.NativeMemory.Free(Samples);
                Samples = null;
            }
        }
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
