namespace ToyPhone.Engine.Media;

/// <summary>The largest files the import takes: beyond these a file is refused before it is decoded.</summary>
public static class MediaLimits
{
    public const long MaxFileBytes = 50L * 1024 * 1024;
    public const double MaxSoundSeconds = 10 * 60;
    public const long MaxPicturePixels = 40_000_000;
}
