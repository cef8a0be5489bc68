using System.Buffers.Binary;

namespace ToyPhone.Engine.Media;

/// <summary>
/// Reads RIFF WAVE files (PCM of 8, 16, 24 or 32 bits, and 32- or 64-bit float, also in the
/// extensible format) and writes 16-bit mono PCM. A data chunk that claims more bytes than the
/// file holds is a truncated file, not a shorter sound.
/// </summary>
public static class WavCodec
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    /// <summary>
    /// Marks a format chunk whose real sample format is given further in, at byte 24 of its body.
    /// </summary>
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>Where a WAV file's samples are and how they are stored, its sizes checked against the file.</summary>
    public readonly record struct Layout(int DataStart, int DataLength, ushort Format, int Channels, int SampleRate, int Bits)
    {
        public int FrameBytes => Bits / 8 * Channels;
        public long Frames => DataLength / FrameBytes;
        public double Seconds => (double)Frames / SampleRate;
    }

    /// <summary>The whole file as one channel (the store's own clips, short and mono).</summary>
    public static PcmSound Decode(ReadOnlySpan<byte> file)
    {
        var layout = Open(file);
        var mono = new float[layout.Frames];
        var frame = new float[layout.Channels];
        for (var f = 0; f < mono.Length; f++)
        {
            ReadFrame(file, layout, f, frame);
            var sum = 0f;
            foreach (var v in frame)
            {
                sum += v;
            }
            mono[f] = sum / layout.Channels;
        }
        return new PcmSound(mono, layout.SampleRate);
    }

    /// <summary>Frame <paramref name="index"/>'s samples, one a channel, from -1 to 1.</summary>
    public static void ReadFrame(ReadOnlySpan<byte> file, Layout layout, long index, Span<float> frame)
    {
        var bytes = layout.Bits / 8;
        var at = layout.DataStart + (int)(index * layout.FrameBytes);
        for (var c = 0; c < layout.Channels; c++)
        {
            var s = file.Slice(at + c * bytes, bytes);
            frame[c] = (layout.Format, layout.Bits) switch
            {
                (FormatFloat, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (FormatFloat, _) => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
                (_, 8) => (s[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 24) => ((s[2] << 24) | (s[1] << 16) | (s[0] << 8)) / 2147483648f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
    }

    /// <summary>Walks the chunks to the format and the data; refuses a file cut short, of a format not taken, or over the length limit.</summary>
    public static Layout Open(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12 || !file.StartsWith("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new MediaException(MediaProblem.NotWhatItsNameSays, "not a RIFF WAVE file");
        }
        int channels = 0, rate = 0, bits = 0;
        ushort format = 0;
        // Chunk sizes are 32-bit unsigned: positions are kept in 64 bits, so that a chunk that
        // claims about 4 GB moves past the end of the file instead of wrapping around.
        long position = 12;
        while (position + 8 <= file.Length)
        {
            var at = (int)position;
            var id = file.Slice(at, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(at + 4, 4));
            var body = at + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || (long)body + 16 > file.Length)
                {
                    throw new MediaException(MediaProblem.Truncated, "the format chunk is cut short");
                }
                format = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(file.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body + 14, 2));
                if (format == FormatExtensible && size >= 40 && (long)body + 26 <= file.Length)
                {
                    format = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body + 24, 2));
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels == 0)
                {
                    throw new MediaException(MediaProblem.NotWhatItsNameSays, "the sound data comes before its format");
                }
                // Recorders that stream set the size to its largest value and mean "to the end".
                long available = file.Length - body;
                if (size != uint.MaxValue && size > available)
                {
                    throw new MediaException(MediaProblem.Truncated, $"the data chunk claims {size} bytes, the file holds {available}");
                }
                var length = size == uint.MaxValue ? (int)available : (int)size;
                return Checked(new Layout(body, length, format, channels, rate, bits));
            }
            position = (long)body + size + (size & 1);
        }
        throw new MediaException(MediaProblem.Truncated, "no sound data in the file");
    }

    private static Layout Checked(Layout layout)
    {
        if (layout.Channels is < 1 or > 8 || layout.SampleRate is < 4000 or > 384000)
        {
            throw new MediaException(MediaProblem.NotWhatItsNameSays, $"{layout.Channels} channels at {layout.SampleRate} Hz");
        }
        var known = (layout.Format, layout.Bits) is (FormatPcm, 8 or 16 or 24 or 32) or (FormatFloat, 32 or 64);
        if (!known)
        {
            throw new MediaException(MediaProblem.NotWhatItsNameSays, $"WAVE format {layout.Format} with {layout.Bits} bits");
        }
        if (layout.Seconds > MediaLimits.MaxSoundSeconds)
        {
            throw new MediaException(MediaProblem.SoundTooLong, $"{layout.Seconds:0} s");
        }
        return layout;
    }

    /// <summary>The sound as a 16-bit mono PCM file.</summary>
    public static byte[] Encode(PcmSound sound)
    {
        var dataBytes = sound.Samples.Length * 2;
        var file = new byte[44 + dataBytes];
        var span = file.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out the first 8 bytes of the file, hence 44 - 8 = 36 plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(span[20..], FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], sound.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], sound.SampleRate * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteUInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (var i = 0; i < sound.Samples.Length; i++)
        {
            // Clamped before the cast, so a sample beyond full scale stays at the limit instead of
            // wrapping round to the other sign. A sample of 1.0 is stored as 32767, which Decode
            // reads back as about 0.99997.
            var value = (short)Math.Clamp(MathF.Round(sound.Samples[i] * 32767f), -32768f, 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], value);
        }
        return file;
    }
}
