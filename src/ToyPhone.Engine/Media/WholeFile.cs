using System.Buffers.Binary;
using System.IO.Hashing;

namespace ToyPhone.Engine.Media;

/// <summary>
/// Walks a file's container before any decoder sees it, so that a file cut short (a copy that
/// stopped, a download half done) is refused instead of becoming half a photo or a shorter clip,
/// and so that the decoders only ever meet a structure that holds together: a PNG's chunks to
/// IEND with their checksums, a JPEG's segments and scans to its end marker, an Ogg stream's
/// pages to the last one, an MP3's frames to the end of the last. A WAV's chunks are walked by
/// <see cref="WavCodec"/> itself. Every size is read and added in 64 bits.
/// </summary>
public static class WholeFile
{
    public static void Check(MediaKind kind, ReadOnlySpan<byte> file)
    {
        switch (kind)
        {
            case MediaKind.Png:
                Png(file);
                break;
            case MediaKind.Jpeg:
                Jpeg(file);
                break;
            case MediaKind.Ogg:
                Ogg(file);
                break;
            case MediaKind.Mp3:
                Mp3(file);
                break;
        }
    }

    private static MediaException CutShort(string what) => new(MediaProblem.Truncated, what);

    private static MediaException Damaged(string what) => new(MediaProblem.Truncated, what);

    private static void Png(ReadOnlySpan<byte> file)
    {
        long position = 8;
        var chunks = 0;
        var sawData = false;
        while (true)
        {
            if (position + 12 > file.Length)
            {
                throw CutShort("the PNG ends before its IEND chunk");
            }
            var at = (int)position;
            long length = BinaryPrimitives.ReadUInt32BigEndian(file.Slice(at, 4));
            var type = file.Slice(at + 4, 4);
            if (length > int.MaxValue || !IsLetters(type))
            {
                throw Damaged("a PNG chunk's header is damaged");
            }
            if (position + 12 + length > file.Length)
            {
                throw CutShort("the PNG ends inside a chunk");
            }
            if (chunks == 0 && (!type.SequenceEqual("IHDR"u8) || length != 13))
            {
                throw Damaged("the PNG does not start with its header chunk");
            }
            var stored = BinaryPrimitives.ReadUInt32BigEndian(file.Slice(at + 8 + (int)length, 4));
            if (Crc32.HashToUInt32(file.Slice(at + 4, 4 + (int)length)) != stored)
            {
                throw Damaged("a PNG chunk's checksum is wrong");
            }
            sawData |= type.SequenceEqual("IDAT"u8);
            if (type.SequenceEqual("IEND"u8))
            {
                if (!sawData)
                {
                    throw Damaged("the PNG has no image data");
                }
                return;
            }
            chunks++;
            position += 12 + length;
        }
    }

    private static bool IsLetters(ReadOnlySpan<byte> type)
    {
        foreach (var b in type)
        {
            if (!char.IsAsciiLetter((char)b))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The segments from the start marker to the end marker (data after it, such as a phone's
    /// motion video, is left alone), one frame header, and scans that hold every component and,
    /// in a progressive JPEG, every coefficient of each.
    /// </summary>
    private static void Jpeg(ReadOnlySpan<byte> file)
    {
        long position = 2;
        var components = new List<byte>();
        var covered = new List<bool[]>();
        var progressive = false;
        var sawFrame = false;
        while (true)
        {
            if (position >= file.Length)
            {
                throw CutShort("the JPEG ends before its end marker");
            }
            if (file[(int)position] != 0xFF)
            {
                throw Damaged("the JPEG's segments are damaged");
            }
            // A marker may be preceded by any number of fill bytes.
            while (position < file.Length && file[(int)position] == 0xFF)
            {
                position++;
            }
            if (position >= file.Length)
            {
                throw CutShort("the JPEG ends before its end marker");
            }
            var marker = file[(int)position];
            position++;
            if (marker == 0xD9)
            {
                if (!sawFrame || covered.Count == 0)
                {
                    throw Damaged("the JPEG has no picture in it");
                }
                if (covered.Any(c => !c.All(x => x)))
                {
                    throw CutShort("the JPEG is missing some of its scans");
                }
                return;
            }
            if (marker is >= 0xD0 and <= 0xD7 or 0x01)
            {
                continue;
            }
            if (marker == 0xD8 || marker == 0x00)
            {
                throw Damaged("the JPEG's segments are damaged");
            }
            if (position + 2 > file.Length)
            {
                throw CutShort("the JPEG ends inside a segment");
            }
            var length = BinaryPrimitives.ReadUInt16BigEndian(file.Slice((int)position, 2));
            if (length < 2)
            {
                throw Damaged("a JPEG segment's length is damaged");
            }
            if (position + length > file.Length)
            {
                throw CutShort("the JPEG ends inside a segment");
            }
            var body = file.Slice((int)position + 2, length - 2);
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (sawFrame || body.Length < 6 || body.Length != 6 + 3 * body[5] || body[5] == 0)
                {
                    throw Damaged("the JPEG's frame header is damaged");
                }
                if (BinaryPrimitives.ReadUInt16BigEndian(body.Slice(1, 2)) == 0 || BinaryPrimitives.ReadUInt16BigEndian(body.Slice(3, 2)) == 0)
                {
                    throw Damaged("the JPEG's frame has no size");
                }
                sawFrame = true;
                progressive = marker is 0xC2 or 0xC6 or 0xCA or 0xCE;
                for (var c = 0; c < body[5]; c++)
                {
                    components.Add(body[6 + 3 * c]);
                    covered.Add(new bool[progressive ? 64 : 1]);
                }
            }
            position += length;
            if (marker != 0xDA)
            {
                continue;
            }
            if (!sawFrame || body.Length < 1 || body.Length != 4 + 2 * body[0])
            {
                throw Damaged("a JPEG scan's header is damaged");
            }
            int first = body[1 + 2 * body[0]], last = body[2 + 2 * body[0]];
            for (var c = 0; c < body[0]; c++)
            {
                var index = components.IndexOf(body[1 + 2 * c]);
                if (index < 0 || first > last || last > 63)
                {
                    throw Damaged("a JPEG scan's header is damaged");
                }
                if (!progressive)
                {
                    covered[index][0] = true;
                    continue;
                }
                for (var k = first; k <= last; k++)
                {
                    covered[index][k] = true;
                }
            }
            // The scan's coded data runs to the next marker that is not a stuffed byte or a restart.
            while (true)
            {
                var next = file[(int)position..].IndexOf((byte)0xFF);
                if (next < 0 || position + next + 1 >= file.Length)
                {
                    throw CutShort("the JPEG ends inside a scan");
                }
                position += next;
                var after = file[(int)position + 1];
                if (after == 0x00 || after is >= 0xD0 and <= 0xD7 || after == 0xFF)
                {
                    position += after == 0xFF ? 1 : 2;
                    continue;
                }
                break;
            }
        }
    }

    /// <summary>Every page whole, and every logical stream ended by a page marked as its last.</summary>
    private static void Ogg(ReadOnlySpan<byte> file)
    {
        long position = 0;
        var open = new HashSet<uint>();
        var any = false;
        while (position < file.Length)
        {
            if (position + 27 > file.Length)
            {
                throw CutShort("the Ogg stream ends inside a page header");
            }
            var page = file[(int)position..];
            if (!page.StartsWith("OggS"u8) || page[4] != 0)
            {
                throw Damaged("an Ogg page is damaged");
            }
            var flags = page[5];
            var serial = BinaryPrimitives.ReadUInt32LittleEndian(page.Slice(14, 4));
            int segments = page[26];
            if (27 + segments > page.Length)
            {
                throw CutShort("the Ogg stream ends inside a page header");
            }
            long body = 0;
            foreach (var lacing in page.Slice(27, segments))
            {
                body += lacing;
            }
            if (27 + segments + body > page.Length)
            {
                throw CutShort("the Ogg stream ends inside a page");
            }
            if ((flags & 0x02) != 0)
            {
                open.Add(serial);
            }
            else if (!open.Contains(serial))
            {
                throw Damaged("an Ogg page belongs to no stream");
            }
            if ((flags & 0x04) != 0)
            {
                open.Remove(serial);
            }
            any = true;
            position += 27 + segments + body;
        }
        if (!any || open.Count > 0)
        {
            throw CutShort("the Ogg stream ends before its last page");
        }
    }

    private static readonly int[][] Mpeg1Rates = { new[] { 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448 }, new[] { 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384 }, new[] { 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320 } };
    private static readonly int[][] Mpeg2Rates = { new[] { 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256 }, new[] { 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160 }, new[] { 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160 } };

    /// <summary>The length in bytes of the MPEG audio frame whose header starts <paramref name="h"/>; 0 when it is no frame header (or a free-format one, whose length only decoding tells).</summary>
    internal static int FrameLength(ReadOnlySpan<byte> h)
    {
        if (h.Length < 4 || h[0] != 0xFF || (h[1] & 0xE0) != 0xE0)
        {
            return 0;
        }
        var version = (h[1] >> 3) & 3; // 0: MPEG 2.5, 2: MPEG 2, 3: MPEG 1
        var layer = 4 - ((h[1] >> 1) & 3); // 1, 2 or 3; 4 is reserved
        var bitrateIndex = h[2] >> 4;
        var rateIndex = (h[2] >> 2) & 3;
        if (version == 1 || layer == 4 || bitrateIndex is 0 or 15 || rateIndex == 3)
        {
            return 0;
        }
        var padding = (h[2] >> 1) & 1;
        var kbps = (version == 3 ? Mpeg1Rates : Mpeg2Rates)[layer - 1][bitrateIndex - 1];
        var rate = new[] { 44100, 48000, 32000 }[rateIndex] >> (version == 3 ? 0 : version == 2 ? 1 : 2);
        return layer switch
        {
            1 => (12 * kbps * 1000 / rate + padding) * 4,
            2 => 144 * kbps * 1000 / rate + padding,
            _ => (version == 3 ? 144 : 72) * kbps * 1000 / rate + padding,
        };
    }

    /// <summary>
    /// ID3 tags first, then frames to the end: a file whose last frame is cut, or which holds
    /// fewer frames than its Xing/Info header states, is cut short. Tags may follow the frames.
    /// </summary>
    private static void Mp3(ReadOnlySpan<byte> file)
    {
        long position = 0;
        while (position + 10 <= file.Length && file[(int)position..].StartsWith("ID3"u8))
        {
            var h = file.Slice((int)position, 10);
            long size = ((h[6] & 0x7F) << 21) | ((h[7] & 0x7F) << 14) | ((h[8] & 0x7F) << 7) | (h[9] & 0x7F);
            position += 10 + size + ((h[5] & 0x10) != 0 ? 10 : 0);
            if (position > file.Length)
            {
                throw CutShort("the MP3 ends inside its tag");
            }
        }
        // The first frame: a header whose next frame also starts with one (or the file ends there).
        var first = -1L;
        for (var p = position; p + 4 <= file.Length && p < position + 65536; p++)
        {
            var length = FrameLength(file[(int)p..]);
            if (length > 0 && (p + length == file.Length || (p + length + 4 <= file.Length && FrameLength(file[(int)(p + length)..]) > 0)))
            {
                first = p;
                break;
            }
        }
        if (first < 0)
        {
            throw Damaged("no MPEG audio frame in the file");
        }
        position = first;
        var frames = 0L;
        var stated = StatedFrames(file[(int)first..]);
        while (position + 4 <= file.Length)
        {
            var rest = file[(int)position..];
            var length = FrameLength(rest);
            if (length == 0)
            {
                if (rest.StartsWith("TAG"u8) || rest.StartsWith("APETAGEX"u8) || rest.StartsWith("LYRICSBEGIN"u8) || rest.StartsWith("ID3"u8))
                {
                    break;
                }
                // Free format or stray bytes between frames: the next frame's header, if any.
                var resync = rest[1..].IndexOf((byte)0xFF);
                if (resync < 0)
                {
                    break;
                }
                position += 1 + resync;
                continue;
            }
            if (position + length > file.Length)
            {
                throw CutShort("the MP3 ends in the middle of a frame");
            }
            frames++;
            position += length;
        }
        if (stated is { } count && frames < count)
        {
            throw CutShort($"the MP3 holds {frames} of the {count} frames its header states");
        }
    }

    /// <summary>The frame count of a Xing or Info header in the first frame, when it has one.</summary>
    private static long? StatedFrames(ReadOnlySpan<byte> frame)
    {
        var mpeg1 = ((frame[1] >> 3) & 3) == 3;
        var mono = (frame[3] >> 6) == 3;
        var at = 4 + (mpeg1 ? (mono ? 17 : 32) : (mono ? 9 : 17));
        if (at + 12 > frame.Length)
        {
            return null;
        }
        var tag = frame.Slice(at, 4);
        if (!tag.SequenceEqual("Xing"u8) && !tag.SequenceEqual("Info"u8))
        {
            return null;
        }
        var flags = BinaryPrimitives.ReadUInt32BigEndian(frame.Slice(at + 4, 4));
        return (flags & 1) != 0 ? BinaryPrimitives.ReadUInt32BigEndian(frame.Slice(at + 8, 4)) : null;
    }
}
