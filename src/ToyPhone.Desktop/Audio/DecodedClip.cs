/*
 * Decodes a short clip whole into unmanaged 16-bit samples, which StreamVoice then hands to raylib
 * by pointer. Decode picks the reader by file extension; both readers scale floats to shorts and
 * pass the buffer to the private constructor. The instance owns that buffer until Dispose, so
 * streams must be done with it first: RaylibAudio unloads its streams before it disposes of the
 * clips.
 */
using NVorbis;

namespace ToyPhone.Desktop.Audio;

/// <summary>A clip's samples, 16-bit at its own rate and channel count, in native memory the audio thread reads from.</summary>
internal sealed unsafe class DecodedClip : IDisposable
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
            // The limit itself counts as too long: with 10, a clip of exactly 10 s gives null.
            if (reader.TotalTime.TotalSeconds >= longerThan || reader.Channels is < 1 or > 2)
            {
                return null;
            }
            var channels = reader.Channels;
            // TotalSamples counts per channel, so 1000 stereo frames need 2000 shorts; the minimum
            // of 1 keeps the allocation from being empty.
            var capacity = Math.Max(1, reader.TotalSamples) * channels;
            var samples = (short*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)capacity, sizeof(short));
            var buffer = new float[4096 * channels];
            long written = 0;
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0 && written < capacity)
            {
                // The capacity check keeps writes inside the native block, which has no bounds
                // checks, should the reader give more than its announced total.
                for (var i = 0; i < read && written < capacity; i++)
                {
                    // For example, 0.5 becomes 16384, while 1.2 would become 39320 and is held at
                    // 32767.
                    samples[written++] = (short)Math.Clamp(MathF.Round(buffer[i] * 32767f), -32768f, 32767f);
                }
            }
            // Frames come from what was written, so a stream that ends early never exposes the
            // unset tail.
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
            // One channel, so each sample is a frame.
            return new DecodedClip(samples, sound.Samples.Length, sound.SampleRate, 1);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ToyPhone.Engine.Media.MediaException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        // Clearing the pointer makes a second call do nothing.
        if (Samples != null)
        {
            System.Runtime.InteropServices.NativeMemory.Free(Samples);
            Samples = null;
        }
    }
}
