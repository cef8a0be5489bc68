using System.Buffers.Binary;

namespace ToyPhone.Engine.Assets;

/// <summary>
/// The length of an Ogg Vorbis file read from its first and last pages: the sample rate from
/// the identification header, the sample count from the granule position of the last page.
/// That is what a Vorbis decoder reports as the total time, without setting up the decoder
/// (the codebooks make that a few milliseconds a file).
/// </summary>
public static class OggLength
{
    private const int TailBytes = 64 * 1024;

    /// <summary>Seconds of sound in the file, or null when it does not look like a single Ogg Vorbis stream.</summary>
    public static double? Read(string path)
    {
        using var file = File.OpenRead(path);
        Span<byte> head = stackalloc byte[27 + 255 + 30];
        var read = file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        if (read < 58 || !IsPageStart(head))
        {
            return null;
        }
        var segments = head[26];
        var packet = 27 + segments;
        if (packet + 16 > read || head[packet] != 1 || !head.Slice(packet + 1, 6).SequenceEqual("vorbis"u8))
        {
            return null;
        }
        var serial = BinaryPrimitives.ReadUInt32LittleEndian(head[14..]);
        var rate = BinaryPrimitives.ReadUInt32LittleEndian(head[(packet + 12)..]);
        if (rate == 0)
        {
            return null;
        }

        var tailLength = (int)Math.Min(file.Length, TailBytes);
        var tail = new byte[tailLength];
        file.Seek(-tailLength, SeekOrigin.End);
        file.ReadExactly(tail);
        for (var at = tailLength - 27; at >= 0; at--)
        {
            var page = tail.AsSpan(at);
            if (IsPageStart(page) && BinaryPrimitives.ReadUInt32LittleEndian(page[14..]) == serial)
            {
                var granule = BinaryPrimitives.ReadInt64LittleEndian(page[6..]);
                if (granule >= 0)
                {
                    // As a decoder reports it: a TimeSpan, to the tick.
                    return TimeSpan.FromSeconds(granule / (double)rate).TotalSeconds;
                }
            }
        }
        return null;
    }

    private static bool IsPageStart(ReadOnlySpan<byte> page) => page.Length >= 27 && page[..4].SequenceEqual("OggS"u8) && page[4] == 0;
}
