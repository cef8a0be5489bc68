using NLayer;
using NVorbis;

namespace ToyPhone.Engine.Media;

/// <summary>
/// Decodes Ogg (Vorbis or Opus), WAV and MP3 files into the clip they will become (see
/// <see cref="ClipWindow"/>), streaming: the decoder stops once the clip is gathered, so that a
/// long file of many channels at a high rate costs no more memory than a short one. Refuses what
/// is too long, broken, or of a format not taken.
/// </summary>
public static class SoundDecoder
{
    public static PcmSound Decode(string path)
    {
        var kind = MediaKinds.FromName(path);
        if (!MediaKinds.IsSound(kind))
        {
            throw new MediaException(MediaProblem.UnknownKind, Path.GetExtension(path));
        }
        var bytes = MediaKinds.ReadChecked(path, kind);
        return kind switch
        {
            MediaKind.Wav => Wav(bytes),
            MediaKind.Ogg when OggOpus.IsOpus(bytes) => Streamed("Ogg Opus", () => new OggOpus(bytes)),
            MediaKind.Ogg => Streamed("Ogg Vorbis", () => new Vorbis(new VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true))),
            _ => Streamed("MP3", () => new Mp3(new MpegFile(new MemoryStream(bytes, writable: false)))),
        };
    }

    private static PcmSound Wav(byte[] bytes)
    {
        var layout = WavCodec.Open(bytes);
        var window = new ClipWindow(layout.Channels, layout.SampleRate);
        var frame = new float[layout.Channels];
        for (long f = 0; f < layout.Frames && !window.Full; f++)
        {
            WavCodec.ReadFrame(bytes, layout, f, frame);
            window.Add(frame);
        }
        return window.ToSound();
    }

    /// <summary>A decoder of interleaved float samples, and the length its headers state if they do.</summary>
    internal interface ISource : IDisposable
    {
        int Channels { get; }
        int SampleRate { get; }
        double? StatedSeconds { get; }
        int Read(float[] buffer);
    }

    private static PcmSound Streamed(string what, Func<ISource> open)
    {
        try
        {
            using var source = open();
            var (channels, rate) = (source.Channels, source.SampleRate);
            if (channels is < 1 or > 8 || rate is < 4000 or > 384000)
            {
                throw new MediaException(MediaProblem.NotWhatItsNameSays, $"{what} with {channels} channels at {rate} Hz");
            }
            if (source.StatedSeconds > MediaLimits.MaxSoundSeconds)
            {
                throw new MediaException(MediaProblem.SoundTooLong, $"over {MediaLimits.MaxSoundSeconds} s");
            }
            var window = new ClipWindow(channels, rate);
            var limit = (long)(MediaLimits.MaxSoundSeconds * rate);
            var buffer = new float[4096 * channels];
            int got;
            while (!window.Full && (got = source.Read(buffer)) > 0)
            {
                window.Add(buffer.AsSpan(0, got - got % channels));
                if (window.FramesSeen > limit)
                {
                    throw new MediaException(MediaProblem.SoundTooLong, $"over {MediaLimits.MaxSoundSeconds} s");
                }
            }
            return window.ToSound();
        }
        catch (Exception e) when (e is not MediaException and not OutOfMemoryException)
        {
            // The decoders meet a damaged stream with whichever exception its first bad byte
            // leads to; none of them may end the game.
            throw new MediaException(MediaProblem.Truncated, $"the {what} stream cannot be decoded: {e.GetType().Name}", e);
        }
    }

    private sealed class Vorbis(VorbisReader reader) : ISource
    {
        public int Channels => reader.Channels;
        public int SampleRate => reader.SampleRate;
        public double? StatedSeconds => reader.TotalTime.TotalSeconds;
        public int Read(float[] buffer) => reader.ReadSamples(buffer, 0, buffer.Length);
        public void Dispose() => reader.Dispose();
    }

    private sealed class Mp3(MpegFile reader) : ISource
    {
        public int Channels => reader.Channels;
        public int SampleRate => reader.SampleRate;
        public double? StatedSeconds => null;
        public int Read(float[] buffer) => reader.ReadSamples(buffer, 0, buffer.Length);
        public void Dispose() => reader.Dispose();
    }
}
