using System.Numerics;
using Raylib_cs;

namespace ToyPhone.Bench;

/// <summary>
/// The floor: a bare Raylib-cs loop in a window of the size the game's window had that loads the pictures a
/// scenario showed and draws the same things at the same places and sizes, with the same
/// filtering (bilinear), every frame, with nothing else: no scene, no sound, no caching. Paced
/// at 60 frames a second the way the game paces itself (a sleep to the next 1/60 s), then unpaced.
/// </summary>
public static class FloorChild
{
    public static int Run(string snapshotPath, string resultPath, Sampler sampler)
    {
        var frame = DrawnThing.Load(snapshotPath);
        var things = frame.Things;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        // As large as the game's window was: the same pixels to fill.
        Raylib.InitWindow(frame.Width, frame.Height, "floor");
        Raylib.SetTargetFPS(0);
        var textures = new Dictionary<string, Texture2D>();
        foreach (var thing in things)
        {
            if (thing.Picture != null && !textures.ContainsKey(thing.Picture))
            {
                var texture = Raylib.LoadTexture(thing.Picture);
                Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
                textures[thing.Picture] = texture;
            }
        }
        var drawn = things.Select(t => (Thing: t, Texture: t.Picture == null ? default : textures[t.Picture])).ToArray();
        while (!Raylib.WindowShouldClose() && sampler.Now != Sampler.Phase.Done)
        {
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(236, 229, 216, 255));
            foreach (var (t, texture) in drawn)
            {
                var dest = new Rectangle(t.X, t.Y, t.Width, t.Height);
                var origin = new Vector2(t.OriginX, t.OriginY);
                var colour = new Color(t.R, t.G, t.B, t.A);
                switch (t.Kind)
                {
                    case "Picture":
                        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), dest, origin, t.Rotation, colour);
                        break;
                    case "Fill":
                        Raylib.DrawRectanglePro(dest, origin, t.Rotation, colour);
                        break;
                    case "Text" when t.Text != null:
                        Raylib.DrawTextPro(Raylib.GetFontDefault(), t.Text, new Vector2(t.X, t.Y), origin, t.Rotation, t.FontSize, 1, colour);
                        break;
                }
            }
            Raylib.EndDrawing();
            sampler.Frame(System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds);
            if (sampler.Now != Sampler.Phase.Fast)
            {
                // Paced as the game paces itself at full rate: a sleep to the next 1/60 s.
                var left = TimeSpan.FromSeconds(1 / 60.0) - System.Diagnostics.Stopwatch.GetElapsedTime(start);
                if (left > TimeSpan.Zero)
                {
                    Thread.Sleep(left);
                }
            }
        }
        sampler.Finish().Save(resultPath);
        foreach (var texture in textures.Values)
        {
            Raylib.UnloadTexture(texture);
        }
        Raylib.CloseWindow();
        return 0;
    }
}
