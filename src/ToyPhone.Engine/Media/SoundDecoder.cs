/*
 * Turns a sound file into a PcmSound, choosing the decoder by the kind its name gives. Decode
 * refuses other kinds, reads the bytes through MediaKinds.ReadChecked, then hands WAV bytes to
 * WavCodec and Ogg or MP3 bytes to Streamed. Streamed takes an opener that adapts either library
 * to one tuple, so both share the range check, the read loop and the turning of failures into
 * MediaException.
 */
using NLayer;
using NVorbis;

namespace ToyPhone.Engine.Media;

/// <summary>Decodes Ogg Vorbis, WAV and MP3 files to one channel of samples, refusing what is too long or broken.</summary>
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
        var sound = kind switch
        {
            MediaKind.Wav => WavCodec.Decode(bytes),
            MediaKind.Ogg => Streamed(bytes, "Ogg Vorbis", stream =>
            {
                var reader = new VorbisReader(stream, closeOnDispose: true);
                return (reader.Channels, reader.SampleRate, reader.ReadSamples, reader);
            }),
            _ => Streamed(bytes, "MP3", stream =>
            {
                var reader = new MpegFile(stream);
                return (reader.Channels, reader.SampleRate, reader.ReadSamples, reader);
            }),
        };
        // Neither path tests for an empty result itself: a WAV data chunk shorter than one frame,
        // for instance, hands over no values.
        if (sound.Samples.Length == 0)
        {
            throw new MediaException(MediaProblem.Truncated, "no samples could be decoded");
        }
        return sound;
    }

    /// <summary>
    /// Common shape for the read methods of both libraries; a count of zero or less ends the
    /// stream.
    /// </summary>
    private delegate int ReadSamples(float[] buffer, int offset, int count);

    private static PcmSound Streamed(byte[] bytes, string what, Func<Stream, (int Channels, int Rate, ReadSamples Read, IDisposable Reader)> open)
    {
        try
        {
            var (channels, rate, read, reader) = open(new MemoryStream(bytes, writable: false));
            using (reader)
            {
                if (channels is < 1 or > 8 || rate is < 4000 or > 384000)
                {
                    throw new MediaException(MediaProblem.NotWhatItsNameSays, $"{what} with {channels} channels at {rate} Hz");
                }
                // Counts interleaved values, not frames: stereo at 44100 Hz uses up 88200 of it
                // per second.
                var limit = (long)(MediaLimits.MaxSoundSeconds * rate * channels);
                var values = new List<float>();
                var buffer = new float[4096 * channels];
                int got;
                while ((got = read(buffer, 0, buffer.Length)) > 0)
                {
                    for (var i = 0; i < got; i++)
                    {
                        values.Add(buffer[i]);
                    }
                    // Checked after each block, so an overlong stream is given up within 4096
                    // frames of the limit instead of being decoded to its end.
                    if (values.Count > limit)
                    {
                        throw new MediaException(MediaProblem.SoundTooLong, $"over {MediaLimits.MaxSoundSeconds} s");
                    }
                }
                return PcmSound.FromInterleaved(values, channels, rate);
            }
        }
        catch (Exception e) when (e is not MediaException and not OutOfMemoryException)
        {
            // The decoders meet a cut or damaged stream with whichever exception its first bad byte
            // leads to; none of them may end the game.
            throw new MediaException(MediaProblem.Truncated, $"the {what} stream cannot be decoded: {e.Message}", e);
        }
    }
}
