using System.Numerics;
using System.Text.Json;
using ToyPhone.Engine.Ui;

namespace ToyPhone.Bench;

/// <summary>The pictures, fills and texts of one frame, in window pixels: what the floor draws in its bare loop.</summary>
public sealed record DrawnThing(string Kind, string? Picture, string? Text, float X, float Y, float Width, float Height,
    float OriginX, float OriginY, float Rotation, byte R, byte G, byte B, byte A, float FontSize)
{
    public static List<DrawnThing> Of(RenderList list, ToyPhone.Desktop.Letterbox box)
    {
        var things = new List<DrawnThing>();
        foreach (var item in list.Items)
        {
            var pivot = box.ToWindow(item.Position);
            var w = item.Size.X * box.Scale;
            var h = item.Size.Y * box.Scale;
            var c = item.Color;
            things.Add(new DrawnThing(item.Kind.ToString(), item.Sprite?.Path, item.Text, pivot.X, pivot.Y, w, h,
                item.Pivot.X * w, (1f - item.Pivot.Y) * h, -item.Rotation,
                Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A), item.FontSize * box.Scale));
        }
        return things;
    }

    /// <summary>Saves what the list draws in the window as it is now, with the window's size: the floor opens one as large.</summary>
    public static void SaveTo(string path, RenderList list)
    {
        var width = Raylib_cs.Raylib.GetScreenWidth();
        var height = Raylib_cs.Raylib.GetScreenHeight();
        var box = ToyPhone.Desktop.Letterbox.Fit(width, height);
        File.WriteAllText(path, JsonSerializer.Serialize(new DrawnFrame(width, height, Of(list, box))));
    }

    public static DrawnFrame Load(string path) => JsonSerializer.Deserialize<DrawnFrame>(File.ReadAllText(path))!;

    private static byte Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}

/// <summary>One frame's things and the size of the window they were drawn in.</summary>
public sealed record DrawnFrame(int Width, int Height, List<DrawnThing> Things);
