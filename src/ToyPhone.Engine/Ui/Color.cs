/*
 * Holds a colour as an immutable value, read from hex text, copied with another alpha or printed
 * the same in every culture; no channel is clamped.
 */
using System.Globalization;

namespace ToyPhone.Engine.Ui;

/// <summary>A colour with red, green, blue and alpha from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public static Color FromHex(string hex)
    {
        hex = hex.TrimStart('#');
        // Two hex digits become a share of 255: in "#FF6B9A", Part(2) reads 6B, 107, so about
        // 0.42.
        float Part(int i) => int.Parse(hex.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255f;
        // Six or seven digits give an opaque colour; fewer than six throw.
        return new Color(Part(0), Part(2), Part(4), hex.Length >= 8 ? Part(6) : 1f);
    }

    public Color WithAlpha(float a) => this with { A = a };

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{R:0.###},{G:0.###},{B:0.###},{A:0.###}");
}
