namespace ToyPhone.Engine.Media;

public enum MediaKind
{
    None,
    Png,
    Jpeg,
    Ogg,
    Wav,
    Mp3,
}

/// <summary>A file's kind by its name, and whether its first bytes agree.</summary>
public static class MediaKinds
{
    private static readonly byte[] PngSignature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    public static MediaKind FromName(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".png" => MediaKind.Png,
        ".jpg" or ".jpeg" => MediaKind.Jpeg,
        // Voice messages come as ".ogg" or ".opus": both are Ogg.
        ".ogg" or ".oga" or ".opus" => MediaKind.Ogg,
        ".wav" or ".wave" => MediaKind.Wav,
        ".mp3" => MediaKind.Mp3,
        _ => MediaKind.None,
    };

    public static bool IsPicture(MediaKind kind) => kind is MediaKind.Png or MediaKind.Jpeg;

    public static bool IsSound(MediaKind kind) => kind is MediaKind.Ogg or MediaKind.Wav or MediaKind.Mp3;

    /// <summary>True when the file starts as files of <paramref name="kind"/> do.</summary>
    public static bool Matches(MediaKind kind, ReadOnlySpan<byte> head) => kind switch
    {
        MediaKind.Png => head.StartsWith(PngSignature),
        MediaKind.Jpeg => head.Length >= 3 && head[0] == 0xFF && head[1] == 0xD8 && head[2] == 0xFF,
        MediaKind.Ogg => head.StartsWith("OggS"u8),
        MediaKind.Wav => head.Length >= 12 && head.StartsWith("RIFF"u8) && head.Slice(8, 4).SequenceEqual("WAVE"u8),
        // An ID3 tag, or straight away an MPEG audio frame's sync word.
        MediaKind.Mp3 => head.StartsWith("ID3"u8) || (head.Length >= 2 && head[0] == 0xFF && (head[1] & 0xE0) == 0xE0),
        _ => false,
    };

    /// <summary>
    /// Reads the whole file after the checks every kind shares: it exists and can be read, it is
    /// not empty and not over <see cref="MediaLimits.MaxFileBytes"/>, and its first bytes are of
    /// the kind its name says.
    /// </summary>
    public static byte[] ReadChecked(string path, MediaKind kind)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                throw new MediaException(MediaProblem.Unreadable, "the file is missing");
            }
            if (info.Length == 0)
            {
                throw new MediaException(MediaProblem.Empty, "the file is empty");
            }
            if (info.Length > MediaLimits.MaxFileBytes)
            {
                throw new MediaException(MediaProblem.FileTooLarge, $"the file has {info.Length} bytes");
            }
            var bytes = File.ReadAllBytes(path);
            if (bytes.Length == 0)
            {
                throw new MediaException(MediaProblem.Empty, "the file is empty");
            }
            if (!Matches(kind, bytes.AsSpan(0, Math.Min(bytes.Length, 16))))
            {
                throw new MediaException(MediaProblem.NotWhatItsNameSays, $"the file is not {kind}");
            }
            try
            {
                WholeFile.Check(kind, bytes);
            }
            catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
            {
                throw new MediaException(MediaProblem.Truncated, "the file's structure is damaged", e);
            }
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new MediaException(MediaProblem.Unreadable, e.GetType().Name, e);
        }
    }
}
