using System.Diagnostics;
using Raylib_cs;
using ToyPhone.Desktop.Native;
using ToyPhone.Engine.Audio;
using ToyPhone.Engine.Logging;

namespace ToyPhone.Desktop.Audio;

/// <summary>
/// The sound card through Raylib. Short clips are decoded once, all of them in parallel as soon
/// as the first is asked for, and kept at their own rate and channel count as 16-bit samples;
/// each voice plays one through an audio stream of that format that the frame refills, so a
/// press's sound starts in the frame of the press from memory and nothing is converted up front.
/// Long clips (the music) are streamed from their file. Voices and their streams are pooled:
/// after the first of each kind, creating one allocates nothing.
/// </summary>
public sealed class RaylibAudio : ISoundDevice, IDisposable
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
    /// The smallest output buffer asked of PulseAudio (and PipeWire's PulseAudio service), in
    /// milliseconds; <see cref="OutputLatency"/> grows it when the sound runs dry. Raylib gives no
    /// say in its device's buffer, but PulseAudio's client honours the PULSE_LATENCY_MSEC variable
    /// when the device opens (so a new size means reopening the device), and raylib's sound library
    /// then mixes the part PulseAudio queues at a time: three quarters of it, 11.25 ms of 15. A
    /// user's own PULSE_LATENCY_MSEC stands, and is not changed.
    /// </summary>
    public const int PulseLatencyMilliseconds = 15;

    /// <summary>A buffer change waits this long at most for the short sounds to end, so as not to cut one.</summary>
    private const double ChangeWaitSeconds = 2;

    private readonly EngineLog _log;
    private readonly Dictionary<string, Lazy<DecodedClip?>> _decoded = new(StringComparer.Ordinal);
    private Task? _decodingSiblings;
    private bool _siblingsAsked;
    private readonly List<AudioVoice?> _voices = new();
    private readonly Stack<int> _freeIds = new();
    private readonly List<StreamVoice> _pooledStreams = new();
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly OutputLatency? _latency;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _changeAskedAt = -1;

    private RaylibAudio(EngineLog log, OutputLatency? latency)
    {
        _log = log;
        _latency = latency;
    }

    /// <summary>Opens the sound device; without one (as under Xvfb) logs one warning and gives null: the game runs silently.</summary>
    public static RaylibAudio? Open(EngineLog log)
    {
        var latency = MayAskPulseLatency() ? new OutputLatency(PulseLatencyMilliseconds, 0) : null;
        if (latency != null && !AskPulseLatency(latency.Milliseconds))
        {
            latency = null;
        }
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
        log.Info(latency == null ? "Sound device open" : $"Sound device open; asked PulseAudio for a {latency.Milliseconds} ms buffer");
        if (latency != null)
        {
            UnderrunWatch.Watch(latency.Milliseconds);
        }
        return new RaylibAudio(log, latency);
    }

    public int CreateVoice(AudioClip clip)
    {
        if (clip.Path.Length == 0)
        {
            return -1;
        }
        AudioVoice? voice = clip.Length >= StreamFromFileSeconds ? OpenMusic(clip) : TakeStream(clip) as AudioVoice;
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

    public void SetMasterGain(float gain) => MixedOutput.SetGain(gain);

    /// <summary>Refills the streams of the playing voices, and resizes the output buffer when the sound ran dry; once a frame.</summary>
    public void Update()
    {
        for (var i = 0; i < _voices.Count; i++)
        {
            _voices[i]?.Update();
        }
        FollowUnderruns();
    }

    private void FollowUnderruns()
    {
        if (_latency == null)
        {
            return;
        }
        var now = _clock.Elapsed.TotalSeconds;
        var before = _latency.Milliseconds;
        // While a change waits for the short sounds to end, the dry spells wait too: the change
        // answers them, and the settling after it takes them.
        if (_changeAskedAt < 0 && _latency.Observe(UnderrunWatch.Take(), now))
        {
            _changeAskedAt = now;
            _log.Info(_latency.Milliseconds > before
                ? $"The sound ran dry: the output buffer grows to {_latency.Milliseconds} ms"
                : $"The sound played clean for a while: the output buffer goes back to {_latency.Milliseconds} ms");
        }
        if (_changeAskedAt >= 0 && (!AnyShortSoundPlaying() || now - _changeAskedAt >= ChangeWaitSeconds))
        {
            _changeAskedAt = -1;
            Reopen(_latency.Milliseconds);
            _latency.Applied(_clock.Elapsed.TotalSeconds);
        }
    }

    private bool AnyShortSoundPlaying()
    {
        foreach (var voice in _voices)
        {
            if (voice is StreamVoice { IsPlaying: true })
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Closes and opens the device with a new buffer. Raylib keeps its streams (and the processors
    /// on its output) across the two, so the voices play on, and so does the music, from where it was.
    /// </summary>
    private void Reopen(int milliseconds)
    {
        AskPulseLatency(milliseconds);
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.CloseAudioDevice();
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        UnderrunWatch.Watch(milliseconds);
        if (!Raylib.IsAudioDeviceReady())
        {
            _log.Warning("The sound device did not open again: the game runs silently");
            return;
        }
        _log.Info($"Sound device open; asked PulseAudio for a {milliseconds} ms buffer");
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
        UnderrunWatch.Stop();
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
    /// Whether the game may size libpulse's buffer: on Linux, unless the user set PULSE_LATENCY_MSEC
    /// (read from the runtime's copy of the environment, which the game's own setting does not touch).
    /// </summary>
    private static bool MayAskPulseLatency() =>
        OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_LATENCY_MSEC"));

    /// <summary>
    /// Asks libpulse for an output buffer through its own environment variable, set in the
    /// process's native environment (the runtime's copy is not what the C library reads); read
    /// when the device next opens.
    /// </summary>
    private static bool AskPulseLatency(int milliseconds) =>
        PosixEnvironment.Set("PULSE_LATENCY_MSEC", milliseconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
