/*
 * Turns an Opus file held in memory into interleaved 48 kHz float samples, pulled on demand. The
 * constructor takes the first two packets, header and comments, from a lazy one-pass iterator, so
 * every packet DecodeNext later sees is audio. Read copies from the decoded packet and calls
 * DecodeNext only when that packet is used up. The position therefore lives in the iterator, the
 * remaining skip and the pending range together, and there is no way back to the start.
 */
using System.Buffers.Binary;
using Concentus;

namespace ToyPhone.Engine.Media;

/// <summary>
/// Ogg Opus, as messaging apps keep voice messages: the Ogg pages' packets of the first logical
/// stream (the pages were already walked whole by <see cref="WholeFile"/>), its "OpusHead"
/// (channels, pre-skip, output gain, channel mapping) and the audio packets decoded at 48 kHz by
/// Concentus, a managed port of the reference decoder.
/// </summary>
internal sealed class OggOpus : SoundDecoder.ISource
{
    private const int Rate = 48000;
    private const int LongestFrame = 5760; // 120 ms, the longest an Opus packet holds

    private readonly IEnumerator<ReadOnlyMemory<byte>> _packets;
    private readonly IOpusDecoder? _decoder;
    private readonly IOpusMultiStreamDecoder? _multi;
    private readonly float[] _decoded;
    private readonly float _gain;
    /// <summary>
    /// Counts single interleaved values, not frames.
    /// </summary>
    private int _skip;
    /// <summary>
    /// Values from _pendingStart up to _pendingEnd in _decoded are still to be handed out; equal
    /// ends mean a new packet is needed.
    /// </summary>
    private int _pendingStart;
    private int _pendingEnd;

    static OggOpus()
    {
        // Only the managed decoder: the engine calls no native code.
        OpusCodecFactory.AttemptToUseNativeLibrary = false;
    }

    public OggOpus(byte[] file)
    {
        // The serial number at offset 14 of the first page picks the stream to follow; pages with
        // another serial are passed over.
        var serial = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(14, 4));
        _packets = Packets(file, serial).GetEnumerator();
        var head = Next() ?? throw Damaged("no Opus header");
        var h = head.Span;
        if (h.Length < 19 || !h.StartsWith("OpusHead"u8) || h[8] >= 16)
        {
            throw Damaged("the Opus header is damaged");
        }
        Channels = h[9];
        // The header counts pre-skip per channel: 312 in a stereo file gives 624 values.
        _skip = BinaryPrimitives.ReadUInt16LittleEndian(h.Slice(10, 2)) * Math.Max(1, (int)Channels);
        // The gain is signed, in 1/256 dB: -1536 is -6 dB, a factor of about 0.5.
        _gain = MathF.Pow(10, BinaryPrimitives.ReadInt16LittleEndian(h.Slice(16, 2)) / 256f / 20f);
        var family = h[18];
        if (Channels < 1)
        {
            throw Damaged("an Opus stream of no channels");
        }
        if (family == 0)
        {
            if (Channels > 2)
            {
                throw Damaged("the Opus header is damaged");
            }
            _decoder = OpusCodecFactory.CreateDecoder(Rate, Channels);
        }
        else
        {
            // Bytes 19 and 20 hold the stream and coupled-stream counts, followed by one mapping
            // byte per channel.
            if (h.Length < 21 + Channels)
            {
                throw Damaged("the Opus channel mapping is damaged");
            }
            _multi = OpusCodecFactory.CreateMultiStreamDecoder(Rate, Channels, h[19], h[20], h.Slice(21, Channels).ToArray());
        }
        StatedSeconds = LastGranule(file, serial) / (double)Rate;
        // Must be consumed here, or DecodeNext would hand the comments to the decoder as audio.
        var tags = Next();
        if (tags is not { } t || !t.Span.StartsWith("OpusTags"u8))
        {
            throw Damaged("no Opus comment header");
        }
        _decoded = new float[LongestFrame * Channels];
    }

    public int Channels { get; }
    public int SampleRate => Rate;
    public double? StatedSeconds { get; }

    public static bool IsOpus(ReadOnlySpan<byte> file)
    {
        // The first page's body starts after 27 fixed bytes and its segment table, whose length is
        // byte 26.
        if (file.Length < 27 || file.Length < 27 + file[26] + 8)
        {
            return false;
        }
        return file[(27 + file[26])..].StartsWith("OpusHead"u8);
    }

    /// <summary>
    /// Fills the buffer across packet borders; a short count means the stream has ended, and
    /// further calls return 0.
    /// </summary>
    public int Read(float[] buffer)
    {
        var written = 0;
        while (written < buffer.Length)
        {
            if (_pendingStart == _pendingEnd && !DecodeNext())
            {
                break;
            }
            var n = Math.Min(buffer.Length - written, _pendingEnd - _pendingStart);
            for (var i = 0; i < n; i++)
            {
                buffer[written + i] = _decoded[_pendingStart + i] * _gain;
            }
            written += n;
            _pendingStart += n;
        }
        return written;
    }

    /// <summary>
    /// Overwrites _decoded from its start, so it may run only when nothing is pending.
    /// </summary>
    private bool DecodeNext()
    {
        while (Next() is { } packet)
        {
            if (packet.Length == 0)
            {
                continue;
            }
            var frames = _decoder != null
                ? _decoder.Decode(packet.Span, _decoded, LongestFrame, false)
                : _multi!.DecodeMultistream(packet.Span, _decoded, LongestFrame, false);
            var samples = frames * Channels;
            // With 624 to skip, a 20 ms stereo packet of 1920 values leaves 624 to 1920 pending. A
            // packet skipped whole leaves nothing, and the loop goes on.
            var skipped = Math.Min(_skip, samples);
            _skip -= skipped;
            _pendingStart = skipped;
            _pendingEnd = samples;
            if (_pendingEnd > _pendingStart)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The next packet, or null at the end (a bare null would become an empty packet through the array conversion).</summary>
    private ReadOnlyMemory<byte>? Next() => _packets.MoveNext() ? _packets.Current : default(ReadOnlyMemory<byte>?);

    /// <summary>The packets of one logical stream, joined across pages where a packet continues.</summary>
    private static IEnumerable<ReadOnlyMemory<byte>> Packets(byte[] file, uint serial)
    {
        // Kept outside the page loop so that a packet can continue on the stream's next page.
        var partial = new List<byte>();
        var position = 0;
        while (position + 27 <= file.Length)
        {
            int segments = file[position + 26];
            var body = position + 27 + segments;
            var pageSerial = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(position + 14, 4));
            var at = body;
            for (var s = 0; s < segments; s++)
            {
                int lacing = file[position + 27 + s];
                if (pageSerial == serial)
                {
                    partial.AddRange(file.AsSpan(at, lacing));
                    // A lacing value under 255 ends a packet: 600 bytes are laced 255, 255, 90,
                    // and 510 bytes 255, 255, 0.
                    if (lacing < 255)
                    {
                        yield return partial.ToArray();
                        partial.Clear();
                    }
                }
                // Advances for other streams' segments too, since it ends as the next page's
                // position.
                at += lacing;
            }
            position = at;
        }
    }

    private static long LastGranule(byte[] file, uint serial)
    {
        long last = 0;
        var position = 0;
        while (position + 27 <= file.Length)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(position + 14, 4)) == serial)
            {
                var granule = BinaryPrimitives.ReadInt64LittleEndian(file.AsSpan(position + 6, 8));
                // A page on which no packet ends carries -1, so the earlier value stands.
                last = granule >= 0 ? granule : last;
            }
            int segments = file[position + 26];
            var body = 0;
            for (var s = 0; s < segments; s++)
            {
                body += file[position + 27 + s];
            }
            position += 27 + segments + body;
        }
        return last;
    }

    private static MediaException Damaged(string what) => new(MediaProblem.Truncated, what);

    public void Dispose() => _packets.Dispose();
}
