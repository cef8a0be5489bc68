using System.Buffers.Binary;
using System.Diagnostics;
using StbImageWriteSharp;
using ToyPhone.Engine.Media;

namespace ToyPhone.Tests.Family;

/// <summary>Photos and clips a grown-up might hand over, made in the test: good ones and broken ones.</summary>
public static class FamilyFiles
{
    /// <summary>A photo of <paramref name="width"/> x <paramref name="height"/>: its left half one colour, its right half another.</summary>
    public static string Png(string path, int width = 64, int height = 48, uint left = 0xFF0000FF, uint right = 0xFFFF0000)
    {
        using var file = File.Create(path);
        new ImageWriter().WritePng(Halves(width, height, left, right), width, height, ColorComponents.RedGreenBlueAlpha, file);
        return path;
    }

    /// <summary>A JPEG like <see cref="Png"/>, with an EXIF orientation tag when <paramref name="orientation"/> is given.</summary>
    public static string Jpeg(string path, int width, int height, int? orientation = null)
    {
        using var encoded = new MemoryStream();
        new ImageWriter().WriteJpg(Halves(width, height, 0xFF0000FF, 0xFFFF0000), width, height, ColorComponents.RedGreenBlueAlpha, encoded, 95);
        var jpeg = encoded.ToArray();
        File.WriteAllBytes(path, orientation is { } o ? WithOrientation(jpeg, o) : jpeg);
        return path;
    }

    /// <summary>Pixels as RGBA bytes: the colours are 0xAABBGGRR, so 0xFF0000FF is opaque red.</summary>
    private static byte[] Halves(int width, int height, uint left, uint right)
    {
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                BinaryPrimitives.WriteUInt32LittleEndian(pixels.AsSpan((y * width + x) * 4), x < width / 2 ? left : right);
            }
        }
        return pixels;
    }

    /// <summary>Puts an APP1 EXIF segment with one tag, the orientation, right after the JPEG's start marker.</summary>
    private static byte[] WithOrientation(byte[] jpeg, int orientation)
    {
        var tiff = new byte[26];
        "II"u8.CopyTo(tiff);
        BinaryPrimitives.WriteUInt16LittleEndian(tiff.AsSpan(2), 42);
        BinaryPrimitives.WriteUInt32LittleEndian(tiff.AsSpan(4), 8);
        BinaryPrimitives.WriteUInt16LittleEndian(tiff.AsSpan(8), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(tiff.AsSpan(10), 0x0112);
        BinaryPrimitives.WriteUInt16LittleEndian(tiff.AsSpan(12), 3);
        BinaryPrimitives.WriteUInt32LittleEndian(tiff.AsSpan(14), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(tiff.AsSpan(18), (ushort)orientation);
        var segment = new List<byte> { 0xFF, 0xE1 };
        var body = "Exif\0\0"u8.ToArray().Concat(tiff).ToArray();
        segment.Add((byte)((body.Length + 2) >> 8));
        segment.Add((byte)((body.Length + 2) & 0xFF));
        segment.AddRange(body);
        return jpeg.Take(2).Concat(segment).Concat(jpeg.Skip(2)).ToArray();
    }

    /// <summary>A tone of <paramref name="seconds"/> at <paramref name="amplitude"/> (0 to 1), with silence before and after it.</summary>
    public static float[] Tone(double seconds, float amplitude, int rate = 44100, double silenceBefore = 0, double silenceAfter = 0, double hz = 440)
    {
        var before = (int)(silenceBefore * rate);
        var tone = (int)(seconds * rate);
        var samples = new float[before + tone + (int)(silenceAfter * rate)];
        for (var i = 0; i < tone; i++)
        {
            samples[before + i] = amplitude * MathF.Sin((float)(2 * Math.PI * hz * i / rate));
        }
        return samples;
    }

    /// <summary>A WAV file of the samples: PCM of 16 or 24 bits, or 32-bit float, in one or two (equal) channels.</summary>
    public static string Wav(string path, float[] samples, int rate = 44100, int bits = 16, bool asFloat = false, int channels = 1)
    {
        var bytesPerSample = bits / 8;
        var data = new byte[samples.Length * bytesPerSample * channels];
        for (var i = 0; i < samples.Length; i++)
        {
            for (var c = 0; c < channels; c++)
            {
                var at = data.AsSpan((i * channels + c) * bytesPerSample);
                if (asFloat)
                {
                    BinaryPrimitives.WriteSingleLittleEndian(at, samples[i]);
                }
                else if (bits == 24)
                {
                    var v = (int)Math.Clamp(samples[i] * 8388607f, -8388608f, 8388607f);
                    at[0] = (byte)v;
                    at[1] = (byte)(v >> 8);
                    at[2] = (byte)(v >> 16);
                }
                else
                {
                    BinaryPrimitives.WriteInt16LittleEndian(at, (short)Math.Clamp(samples[i] * 32767f, -32768f, 32767f));
                }
            }
        }
        File.WriteAllBytes(path, WavBytes(data, rate, bits, asFloat ? 3 : 1, channels, data.Length));
        return path;
    }

    /// <summary>A WAV header and data; <paramref name="claimedDataBytes"/> may claim more than there is.</summary>
    public static byte[] WavBytes(byte[] data, int rate, int bits, int format, int channels, long claimedDataBytes)
    {
        var header = new byte[44];
        "RIFF"u8.CopyTo(header);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(4), (uint)(36 + claimedDataBytes));
        "WAVEfmt "u8.CopyTo(header.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(20), (ushort)format);
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(22), (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(28), rate * channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(32), (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(34), (ushort)bits);
        "data"u8.CopyTo(header.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(40), (uint)claimedDataBytes);
        return header.Concat(data).ToArray();
    }

    /// <summary>
    /// A good WAV with a chunk between its format and its data that claims about 4 GB, as some
    /// editors leave behind: a reader that adds sizes in 32 bits wraps around.
    /// </summary>
    public static string OversizedChunkWav(string path)
    {
        var good = File.ReadAllBytes(Clip(path));
        var chunk = new byte[8 + 16];
        "junk"u8.CopyTo(chunk);
        BinaryPrimitives.WriteUInt32LittleEndian(chunk.AsSpan(4), 0xFFFFFFF0);
        File.WriteAllBytes(path, good[..36].Concat(chunk).Concat(good[36..]).ToArray());
        return path;
    }

    /// <summary>The file's first <paramref name="keep"/> share, as a copy that stopped half-way leaves it.</summary>
    public static string CutShort(string path, double keep = 0.5)
    {
        var bytes = File.ReadAllBytes(path);
        File.WriteAllBytes(path, bytes[..(int)(bytes.Length * keep)]);
        return path;
    }

    /// <summary>A JPEG whose picture data is gone: its headers, then straight away its end marker.</summary>
    public static string JpegWithoutScans(string path)
    {
        var bytes = File.ReadAllBytes(Jpeg(path, 64, 48));
        var scan = bytes.AsSpan().IndexOf(new byte[] { 0xFF, 0xDA });
        File.WriteAllBytes(path, bytes[..scan].Concat(new byte[] { 0xFF, 0xD9 }).ToArray());
        return path;
    }

    /// <summary>A PNG with one bit of its picture data changed, so that its checksum no longer agrees.</summary>
    public static string PngWithBadChecksum(string path)
    {
        var bytes = File.ReadAllBytes(Png(path, 64, 48));
        var data = bytes.AsSpan().IndexOf("IDAT"u8);
        bytes[data + 6] ^= 0x10;
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>A good spoken-length clip: a second of tone between short silences.</summary>
    public static string Clip(string path, float amplitude = 0.3f) => Wav(path, Tone(1.0, amplitude, silenceBefore: 0.3, silenceAfter: 0.4));

    /// <summary>The same tone as an MP3, encoded by ffmpeg.</summary>
    public static string Mp3(string folder, string name, float amplitude = 0.3f)
    {
        var wav = Clip(Path.Combine(folder, name + ".source.wav"), amplitude);
        var mp3 = Path.Combine(folder, name);
        Ffmpeg("-i", wav, "-codec:a", "libmp3lame", "-b:a", "128k", mp3);
        File.Delete(wav);
        return mp3;
    }

    /// <summary>
    /// A voice message as the messaging apps send it: Ogg Opus, mono, 32 kbit/s, of a spoken-length
    /// tone that rises and falls as a voice does, encoded by ffmpeg.
    /// </summary>
    public static string Opus(string path, float amplitude = 0.2f)
    {
        var samples = Tone(3.0, amplitude, rate: 48000, silenceBefore: 0.4, silenceAfter: 0.5, hz: 220);
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] *= 0.6f + 0.4f * MathF.Sin(2 * MathF.PI * 3 * i / 48000f);
        }
        var wav = Wav(path + ".source.wav", samples, rate: 48000);
        Ffmpeg("-i", wav, "-codec:a", "libopus", "-b:a", "32k", "-application", "voip", path);
        File.Delete(wav);
        return path;
    }

    /// <summary>ffmpeg with the arguments, failing the test with its message when it fails.</summary>
    public static void Ffmpeg(params string[] arguments)
    {
        using var ffmpeg = Process.Start(new ProcessStartInfo("ffmpeg", new[] { "-hide_banner", "-loglevel", "error", "-y" }.Concat(arguments))
        {
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        var errors = ffmpeg.StandardError.ReadToEnd();
        ffmpeg.WaitForExit();
        Assert.True(ffmpeg.ExitCode == 0, errors);
    }

    /// <summary>An Ogg Vorbis of 8 channels at 192 kHz, the most a file may hold, of tones on three channels and silence on the rest.</summary>
    public static string EightChannelOgg(string path, double seconds)
    {
        var tones = "0.2*sin(2*PI*440*t)|0.2*sin(2*PI*550*t)|0.1*sin(2*PI*660*t)|0|0|0|0|0";
        Ffmpeg("-f", "lavfi", "-i", $"aevalsrc={tones}:s=192000:d={seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}", "-c:a", "libvorbis", "-q:a", "0", path);
        return path;
    }

    /// <summary>A room with nobody speaking: steady hiss and a clock's ticks, about -57 LUFS, above the silence threshold but far under a voice.</summary>
    public static string RoomNoise(string path, int seed = 7)
    {
        var random = new Random(seed);
        var samples = new float[44100 * 3];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = (float)(random.NextDouble() * 2 - 1) * 0.0016f + (i % 22050 < 20 ? 0.02f : 0);
        }
        return Wav(path, samples);
    }

    /// <summary>ffmpeg's ebur128 on a file: its integrated loudness (LUFS) and its true peak (dBTP).</summary>
    public static (double Lufs, double TruePeak) Ebur128(string path)
    {
        using var ffmpeg = Process.Start(new ProcessStartInfo("ffmpeg", new[] { "-hide_banner", "-nostats", "-i", path, "-af", "ebur128=peak=true", "-f", "null", "-" })
        {
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        var output = ffmpeg.StandardError.ReadToEnd();
        ffmpeg.WaitForExit();
        var summary = output[output.LastIndexOf("Integrated loudness:", StringComparison.Ordinal)..];
        double Value(string pattern) => double.Parse(System.Text.RegularExpressions.Regex.Match(summary, pattern).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        return (Value(@"I:\s+(-?[0-9.]+) LUFS"), Value(@"Peak:\s+(-?[0-9.]+) dBFS"));
    }

    /// <summary>A shipped animal voice, as an Ogg Vorbis file a grown-up might have.</summary>
    public static string Ogg(string path)
    {
        File.Copy(Path.Combine(AssetsRoot, "sounds", "voices", "cow-1.ogg"), path, overwrite: true);
        return path;
    }

    public static string AssetsRoot => ToyPhone.Engine.Assets.AssetLibrary.Locate();

    /// <summary>Every file under the folder with a hash of its bytes: equal lists mean nothing changed.</summary>
    public static List<string> Snapshot(string folder) =>
        !Directory.Exists(folder)
            ? new List<string>()
            : Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal)
                .Select(f => Path.GetRelativePath(folder, f) + " " + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f)))[..12])
                .ToList();

    public static PcmSound Decode(string path) => SoundDecoder.Decode(path);
}
