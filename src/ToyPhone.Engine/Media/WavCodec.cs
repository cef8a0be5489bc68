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
    private const ushort FormatExtensible = 0xFFFE;

    public static PcmSound Decode(ReadOnlySpan<byte> file)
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
                return Samples(file.Slice(body, length), format, channels, rate, bits);
            }
            position = (long)body + size + (size & 1);
        }
        throw new MediaException(MediaProblem.Truncated, "no sound data in the file");
    }

    private static PcmSound Samples(ReadOnlySpan<byte> data, ushort format, int channels, int rate, int bits)
    {
        if (channels is < 1 or > 8 || rate is < 4000 or > 384000)
        {
            throw new MediaException(MediaProblem.NotWhatItsNameSays, $"{channels} channels at {rate} Hz");
        }
        var bytesPerSample = bits / 8;
        var known = (format, bits) is (FormatPcm, 8 or 16 or 24 or 32) or (FormatFloat, 32 or 64);
        if (!known)
        {
            throw new MediaException(MediaProblem.NotWhatItsNameSays, $"WAVE format {format} with {bits} bits");
        }
        var frameBytes = bytesPerSample * channels;
        var frames = data.Length / frameBytes;
        if (frames / (double)rate > MediaLimits.MaxSoundSeconds)
        {
            throw new MediaException(MediaProblem.SoundTooLong, $"{frames / (double)rate:0} s");
        }
        var values = new List<float>(frames * channels);
        for (var i = 0; i < frames * channels; i++)
        {
            var s = data.Slice(i * bytesPerSample, bytesPerSample);
            values.Add((format, bits) switch
            {
                (FormatFloat, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (FormatFloat, _) => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
                (_, 8) => (s[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 24) => ((s[2] << 24) | (s[1] << 16) | (s[0] << 8)) / 2147483648f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            });
        }
        return PcmSound.FromInterleaved(values, channels, rate);
    }

    /// <summary>The sound as a 16-bit mono PCM file.</summary>
    public static byte[] Encode(PcmSound sound)
    {
        var dataBytes = sound.Samples.Length * 2;
        var file = new byte[44 + dataBytes];
        var span = file.AsSpan();
        "RIFF"u8.CopyTo(span);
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
            var value = (short)Math.Clamp(MathF.Round(sound.Samples[i] * 32767f), -32768f, 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], value);
        }
        return file;
    }
}
