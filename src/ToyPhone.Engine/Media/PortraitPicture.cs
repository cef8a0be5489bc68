using MetadataExtractor;
using MetadataExtractor.Formats.Exif;
using StbImageSharp;
using StbImageWriteSharp;

namespace ToyPhone.Engine.Media;

/// <summary>
/// Turns a photo (PNG or JPEG) into round square pictures of given sizes: turned upright as the
/// camera's orientation tag says, the middle square cropped, scaled with an area filter, and
/// outside the circle transparent. Refuses files over the size limits before decoding them.
/// </summary>
public sealed class PortraitPicture
{
    private readonly byte[] _rgba;
    private readonly int _width;
    private readonly int _height;
    private readonly int _orientation;

    private PortraitPicture(byte[] rgba, int width, int height, int orientation)
    {
        _rgba = rgba;
        _width = width;
        _height = height;
        _orientation = orientation;
    }

    /// <summary>The EXIF orientation (1 to 8) the photo was stored with; 1 when it has none.</summary>
    public int Orientation => _orientation;

    /// <summary>The width and height once turned upright.</summary>
    public (int Width, int Height) UprightSize => _orientation >= 5 ? (_height, _width) : (_width, _height);

    public static PortraitPicture Load(string path)
    {
        var kind = MediaKinds.FromName(path);
        if (!MediaKinds.IsPicture(kind))
        {
            throw new MediaException(MediaProblem.UnknownKind, Path.GetExtension(path));
        }
        var bytes = MediaKinds.ReadChecked(path, kind);
        try
        {
            var info = ImageInfo.FromStream(new MemoryStream(bytes, writable: false))
                ?? throw new MediaException(MediaProblem.Truncated, "the picture's header cannot be read");
            if ((long)info.Width * info.Height > MediaLimits.MaxPicturePixels)
            {
                throw new MediaException(MediaProblem.PictureTooLarge, $"{info.Width} x {info.Height}");
            }
            var image = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (image?.Data == null || image.Width <= 0 || image.Height <= 0)
            {
                throw new MediaException(MediaProblem.Truncated, "the picture cannot be decoded");
            }
            return new PortraitPicture(image.Data, image.Width, image.Height, ReadOrientation(bytes));
        }
        catch (Exception e) when (e is not MediaException and not OutOfMemoryException)
        {
            // The decoder meets a cut or damaged file with whichever exception its first bad byte leads to.
            throw new MediaException(MediaProblem.Truncated, $"the picture cannot be decoded: {e.Message}", e);
        }
    }

    /// <summary>The orientation tag of the first EXIF directory; a photo without one, or with a damaged one, stands as stored.</summary>
    private static int ReadOrientation(byte[] bytes)
    {
        try
        {
            var directories = ImageMetadataReader.ReadMetadata(new MemoryStream(bytes, writable: false));
            foreach (var directory in directories.OfType<ExifIfd0Directory>())
            {
                if (directory.TryGetInt32(ExifDirectoryBase.TagOrientation, out var orientation) && orientation is >= 1 and <= 8)
                {
                    return orientation;
                }
            }
        }
        catch (Exception e) when (e is ImageProcessingException or IOException or ArgumentException or IndexOutOfRangeException)
        {
        }
        return 1;
    }

    /// <summary>The upright photo's middle square at <paramref name="size"/> x <paramref name="size"/>, round, as a PNG file.</summary>
    public byte[] RoundPng(int size)
    {
        var (uprightWidth, uprightHeight) = UprightSize;
        var side = Math.Min(uprightWidth, uprightHeight);
        var left = (uprightWidth - side) / 2.0;
        var top = (uprightHeight - side) / 2.0;
        var scale = side / (double)size;
        var taps = Math.Max(1, (int)Math.Ceiling(scale));
        var output = new byte[size * size * 4];
        var radius = size / 2.0;
        Span<double> sum = stackalloc double[4];
        for (var v = 0; v < size; v++)
        {
            for (var u = 0; u < size; u++)
            {
                sum.Clear();
                for (var j = 0; j < taps; j++)
                {
                    for (var i = 0; i < taps; i++)
                    {
                        var x = left + (u + (i + 0.5) / taps) * scale - 0.5;
                        var y = top + (v + (j + 0.5) / taps) * scale - 0.5;
                        AddBilinear(x, y, uprightWidth, uprightHeight, sum);
                    }
                }
                var o = (v * size + u) * 4;
                var n = taps * taps;
                var dx = u + 0.5 - radius;
                var dy = v + 0.5 - radius;
                var edge = Math.Clamp(radius - Math.Sqrt(dx * dx + dy * dy), 0, 1);
                output[o] = (byte)Math.Round(sum[0] / n);
                output[o + 1] = (byte)Math.Round(sum[1] / n);
                output[o + 2] = (byte)Math.Round(sum[2] / n);
                output[o + 3] = (byte)Math.Round(sum[3] / n * edge);
            }
        }
        using var png = new MemoryStream();
        new ImageWriter().WritePng(output, size, size, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }

    private void AddBilinear(double x, double y, int uprightWidth, int uprightHeight, Span<double> sum)
    {
        x = Math.Clamp(x, 0, uprightWidth - 1);
        y = Math.Clamp(y, 0, uprightHeight - 1);
        var x0 = (int)x;
        var y0 = (int)y;
        var x1 = Math.Min(x0 + 1, uprightWidth - 1);
        var y1 = Math.Min(y0 + 1, uprightHeight - 1);
        var fx = x - x0;
        var fy = y - y0;
        for (var c = 0; c < 4; c++)
        {
            var top = Upright(x0, y0, c) * (1 - fx) + Upright(x1, y0, c) * fx;
            var bottom = Upright(x0, y1, c) * (1 - fx) + Upright(x1, y1, c) * fx;
            sum[c] += top * (1 - fy) + bottom * fy;
        }
    }

    /// <summary>A channel of the upright picture's pixel (x, y), read from the stored one through the orientation.</summary>
    private byte Upright(int x, int y, int channel)
    {
        int w = _width - 1, h = _height - 1;
        var (sx, sy) = _orientation switch
        {
            2 => (w - x, y),
            3 => (w - x, h - y),
            4 => (x, h - y),
            5 => (y, x),
            6 => (y, h - x),
            7 => (w - y, h - x),
            8 => (w - y, x),
            _ => (x, y),
        };
        return _rgba[(sy * _width + sx) * 4 + channel];
    }
}
