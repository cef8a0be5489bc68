using System.Numerics;
using System.Text;
using Raylib_cs;
using ToyPhone.Engine.Assets;
using ToyPhone.Engine.Logging;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Text;
using ToyPhone.Engine.Ui;
using EngineColor = ToyPhone.Engine.Ui.Color;
using RlColor = Raylib_cs.Color;

namespace ToyPhone.Desktop;

/// <summary>
/// Draws the render list into the window: pictures, filled rectangles and text, from canvas
/// units with y up to window pixels with y down, in the letterbox; backdrops cover the whole
/// window. Every picture of the
/// assets is uploaded before the first frame (decoded on worker threads by
/// <see cref="PicturePreload"/>), with bilinear filtering: mipmaps cost a third more memory and
/// far more fill on a software renderer, for pictures that are never drawn below half their size.
/// What stands still is drawn once into a layer and copied from then on: the engine's
/// <see cref="LayerCache"/> decides which, <see cref="LayerTextures"/> holds the layers.
/// A steady frame allocates nothing.
/// </summary>
public sealed unsafe class RaylibRenderer : IDisposable
{
    /// <summary>The soft colour behind everything, seen only where no backdrop covers the window.</summary>
    public static readonly RlColor BarColour = new(236, 229, 216, 255);


    private readonly EngineLog _log;
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<FontFace, (Font Font, int[] Codes)> _faces = new();
    private readonly HashSet<FontFace> _facesChecked = new();
    private readonly HashSet<FontFace> _facesBroken = new();
    private FontMetrics? _loadedStack;
    private int _glyphsVersion = -1;
    private bool _defaultFont;
    private readonly List<PlacedGlyph> _placed = new();

    /// <summary>The game's assets: its fonts, and the characters of its texts, whose glyphs are loaded before a frame that needs them is drawn.</summary>
    public AssetLibrary? Assets { get; set; }
    private byte[] _utf8 = new byte[512];
    private readonly LayerTextures _layerTextures;
    private readonly LayerCache _layers;
    private readonly string _assetsRoot;
    private float _pictureScale;
    private PicturePreload? _sharper;

    /// <param name="width">The width the window is about to show the game at, and <paramref name="height"/> its height.</param>
    public RaylibRenderer(EngineLog log, string assetsRoot, int width, int height)
    {
        _log = log;
        _assetsRoot = assetsRoot;
        _layerTextures = new LayerTextures(this);
        _layers = new LayerCache(_layerTextures);
        UploadAll(PicturePreload.Start(assetsRoot, Letterbox.Fit(width, height).Scale));
        // Its glyphs are loaded before the first frame is drawn, when the game's texts and the
        // font stack the game has already read are known.
    }

    /// <summary>
    /// Loads each font's glyphs for the characters the texts hold (and printable ASCII) when
    /// they changed since the last load: one raylib font a font file, each with the characters
    /// it is the first of the stack to have and the glyphs of the runs it shapes. A few hundred
    /// glyphs, not a whole font, so a CJK font of tens of thousands costs only what its texts use.
    /// </summary>
    private void LoadGlyphs()
    {
        var glyphs = Assets?.Glyphs;
        var version = glyphs?.Version ?? 0;
        var stack = Assets?.Font ?? _loadedStack ?? FontMetrics.Of(_assetsRoot).Font;
        if (_defaultFont || (version == _glyphsVersion && ReferenceEquals(stack, _loadedStack)))
        {
            return;
        }
        _glyphsVersion = version;
        _loadedStack = stack;
        if (stack.Faces.Count == 0)
        {
            _log.Warning($"No font in \"{Path.Combine(_assetsRoot, "fonts")}\": text is drawn in Raylib's own font");
            _defaultFont = true;
            return;
        }
        // The engine's layout measures with the advances of these files at these sizes and these characters.
        var codes = stack.LoadableByFace(glyphs?.Codepoints ?? (IEnumerable<int>)Array.Empty<int>(), glyphs?.ShapedTexts ?? (IEnumerable<string>)Array.Empty<string>());
        var wanted = new HashSet<FontFace>();
        for (var i = 0; i < stack.Faces.Count; i++)
        {
            var face = stack.Faces[i];
            if (codes[i].Length == 0 || _facesBroken.Contains(face))
            {
                continue;
            }
            wanted.Add(face);
            if (_faces.TryGetValue(face, out var loaded) && loaded.Codes.AsSpan().SequenceEqual(codes[i]))
            {
                continue;
            }
            Load(face, codes[i], i == 0 ? stack : null);
        }
        // A font none of the texts needs any more (after a change of language) gives its memory back.
        foreach (var face in _faces.Keys.Where(f => !wanted.Contains(f)).ToList())
        {
            Raylib.UnloadFont(_faces[face].Font);
            _faces.Remove(face);
        }
    }

    private void Load(FontFace face, int[] codes, FontMetrics? first)
    {
        var font = FontAtlas.Load(face.Path, face.LoadSize, codes);
        if (!Raylib.IsFontValid(font))
        {
            _facesBroken.Add(face);
            _log.Warning($"The font \"{face.Path}\" cannot be loaded: its letters are not drawn");
            return;
        }
        if (_faces.TryGetValue(face, out var old))
        {
            Raylib.UnloadFont(old.Font);
        }
        _faces[face] = (font, codes);
        // Glyphs are rasterised near the size they are shown at, so bilinear filtering is
        // enough; mipmaps would cost a tenth of a second of start-up on a software renderer.
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        if (_facesChecked.Add(face))
        {
            CheckMeasures(face, font, first);
        }
    }

    /// <summary>
    /// Lines of the shipped languages, measured by raylib and by the engine's layout at sizes the
    /// window shows text at (from a small laptop's to a portrait screen's).
    /// </summary>
    private static readonly string[] MeasuredLines =
    {
        "Dafür fragen wir das Geburtsjahr eines Erwachsenen.",
        "Il faut l’année de naissance d’un adulte. «Conditions»",
        "Se abren con el año de nacimiento de un adulto. ¿Español?",
        "Ognuno si apre con l’anno di nascita di un adulto. – 9:05 ★",
    };

    private static readonly float[] MeasuredSizes = { 7.2f, 12f, 16.875f, 30f, 44f, 80f };

    /// <summary>
    /// Compares the advances raylib loaded with the engine's metrics of the same file, and (for
    /// the first font, given its stack) raylib's MeasureTextEx with the layout's widths: the
    /// layout counts on them being the same. The log says which.
    /// </summary>
    private void CheckMeasures(FontFace face, Font font, FontMetrics? first)
    {
        var differ = new List<string>();
        var compared = 0;
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var glyph = font.Glyphs[i];
            if (face.Advance(glyph.Value) is not (> 0 and var expected))
            {
                // A mark without an advance of its own is placed by the shaper, where raylib would measure its picture.
                continue;
            }
            compared++;
            // MeasureTextEx's own rule: a glyph without an advance counts its picture's width.
            var advance = glyph.AdvanceX > 0 ? glyph.AdvanceX : (int)(font.Recs[i].Width + glyph.OffsetX);
            if (advance != expected)
            {
                differ.Add($"U+{glyph.Value:X4} {advance} against {expected}");
            }
        }
        var lines = 0;
        if (first != null)
        {
            foreach (var line in MeasuredLines)
            {
                foreach (var size in MeasuredSizes)
                {
                    lines++;
                    var window = Raylib.MeasureTextEx(font, line, size, 0).X;
                    var engine = first.Width(line, size);
                    if (MathF.Abs(window - engine) > 0.01f * size)
                    {
                        differ.Add($"\"{line}\" at {size}: {window} against {engine}");
                    }
                }
            }
        }
        var which = first != null ? "font" : $"font \"{face.Name}\"";
        if (differ.Count == 0)
        {
            _log.Info(first != null
                ? $"Text: the window's font and the layout measure alike ({compared} characters, {lines} lines)"
                : $"Text: the window's {which} and the layout measure alike ({compared} characters, {font.GlyphCount} glyphs)");
        }
        else
        {
            _log.Warning($"Text: the window's {which} measures otherwise than the layout, so texts may run past their boxes: {string.Join("; ", differ.Take(8))}");
        }
    }

    private Letterbox _lastBox;

    public void Draw(RenderList list, Letterbox box)
    {
        LoadGlyphs();
        _lastBox = box;
        KeepPicturesSharp(box);
        Raylib.ClearBackground(BarColour);
        // Nothing is clipped to the canvas: the backdrops cover the whole window, and the
        // decorations that poke out past the canvas's edges show whole beside it.
        _layerTextures.Box = box;
        _layers.Draw(list.Items, WindowShape());
    }

    /// <summary>
    /// A picture or a fill that covers exactly the whole canvas, upright: a background or a
    /// dimming layer. It is drawn to cover the whole window, not only the canvas's letterbox.
    /// </summary>
    public static bool IsBackdrop(in DrawItem item)
    {
        const float Slack = 1f;
        if (item.Kind == DrawKind.Text || MathF.Abs(item.Rotation) > 0.01f)
        {
            return false;
        }
        var corner = item.Position - item.Pivot * item.Size;
        return MathF.Abs(corner.X) < Slack && MathF.Abs(corner.Y) < Slack
            && MathF.Abs(item.Size.X - World.DesignWidth) < Slack && MathF.Abs(item.Size.Y - World.DesignHeight) < Slack;
    }

    /// <summary>Draws a backdrop scaled to cover the window, centred and cropped by the window's edges, never stretched.</summary>
    private void DrawBackdrop(in DrawItem item, Letterbox box)
    {
        var cover = box.Covering();
        if (item.Kind == DrawKind.Picture)
        {
            DrawPicture(in item, cover);
        }
        else
        {
            DrawFill(in item, cover);
        }
    }

    /// <summary>True when drawing the list again would give exactly the picture on screen now.</summary>
    public bool WouldRedrawTheSame(RenderList list, Letterbox box) =>
        _sharper == null && box == _lastBox && _layers.SameAsLastFrame(list.Items, WindowShape());

    private static ScreenShape WindowShape() => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>Layers copied from their textures in the last frame, and layers drawn afresh in it.</summary>
    public (int Shown, int Baked) LayerCounts => (_layers.LayersShown, _layers.LayersBaked);

    internal void DrawItem(in DrawItem item, Letterbox box)
    {
        if (IsBackdrop(in item))
        {
            DrawBackdrop(in item, box);
            return;
        }
        switch (item.Kind)
        {
            case DrawKind.Picture:
                DrawPicture(in item, box);
                break;
            case DrawKind.Fill:
                DrawFill(in item, box);
                break;
            case DrawKind.Text:
                DrawText(in item, box);
                break;
        }
    }

    private const int SharperUploadsPerFrame = 8;
    private IReadOnlyList<(string Path, Raylib_cs.Image Image)>? _sharperPictures;
    private int _sharperUploaded;

    private void Upload(string path, Raylib_cs.Image image)
    {
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Configure(texture);
        if (_textures.TryGetValue(path, out var old) && old.Id > 0)
        {
            Raylib.UnloadTexture(old);
        }
        _textures[path] = texture;
    }

    private void UploadAll(PicturePreload preload)
    {
        _pictureScale = preload.Scale;
        foreach (var (path, image) in preload.Take())
        {
            Upload(path, image);
        }
    }

    /// <summary>
    /// When the window shows the canvas larger than the pictures were decoded for, decodes a
    /// sharper set on worker threads and swaps it in once it is ready; until then the pictures
    /// are drawn a little soft. A smaller window keeps the set it has.
    /// </summary>
    private void KeepPicturesSharp(Letterbox box)
    {
        if (_sharper != null)
        {
            if (!_sharper.IsDone)
            {
                return;
            }
            // A few pictures a frame, so that swapping the set never makes one long frame.
            _sharperPictures ??= _sharper.Take();
            var end = Math.Min(_sharperPictures.Count, _sharperUploaded + SharperUploadsPerFrame);
            for (; _sharperUploaded < end; _sharperUploaded++)
            {
                var (path, image) = _sharperPictures[_sharperUploaded];
                Upload(path, image);
            }
            if (_sharperUploaded == _sharperPictures.Count)
            {
                _pictureScale = _sharper.Scale;
                _sharper = null;
                _sharperPictures = null;
                _sharperUploaded = 0;
            }
            _layers.Invalidate();
            return;
        }
        var wanted = PicturePreload.ScaleFor(box.Scale);
        if (wanted > _pictureScale)
        {
            _sharper = PicturePreload.StartAt(_assetsRoot, wanted);
        }
    }

    private static void Configure(Texture2D texture)
    {
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
    }

    /// <summary>Saves what has been drawn so far in this frame as a PNG file.</summary>
    public void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
            // Raylib picks the format by the file's ending; write a .png beside it and move it into place.
            var temporary = full + ".tmp.png";
            if (!Raylib.ExportImage(image, temporary))
            {
                _log.Warning($"Could not save the screenshot \"{path}\"");
                return;
            }
            File.Move(temporary, full, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Could not save the screenshot \"{path}\": {e.Message}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private void DrawPicture(in DrawItem item, Letterbox box)
    {
        if (item.Sprite == null || Texture(item.Sprite) is not { Id: > 0 } texture)
        {
            return;
        }
        var (dest, origin) = Placement(in item, box);
        if (item.Slice > 0 && item.Sprite.Width > 0 && item.Sprite.Height > 0)
        {
            DrawSliced(texture, in item, dest, origin, box);
            return;
        }
        var source = new Rectangle(0, 0, texture.Width, texture.Height);
        Raylib.DrawTexturePro(texture, source, dest, origin, -item.Rotation, ToRaylib(item.Color));
    }

    /// <summary>
    /// A picture in nine pieces: the corners at the border's own size, the edges stretched along
    /// one way, the middle both ways. Each piece turns about the item's pivot, as the whole
    /// picture would. The texture may be decoded at another size than the picture's own, so the
    /// border is measured in the texture's pixels apart.
    /// </summary>
    private static void DrawSliced(Texture2D texture, in DrawItem item, Rectangle dest, Vector2 origin, Letterbox box)
    {
        var border = item.Slice * box.Scale;
        var shownX = MathF.Min(border, dest.Width / 2);
        var shownY = MathF.Min(border, dest.Height / 2);
        // The texture's band, in its own pixels, shrinks with the shown band where the rectangle is too small for the whole border.
        var sourceX = item.SlicePixels * texture.Width / item.Sprite!.Width * (shownX / border);
        var sourceY = item.SlicePixels * texture.Height / item.Sprite.Height * (shownY / border);
        Span<float> sx = stackalloc float[] { 0, sourceX, texture.Width - sourceX, texture.Width };
        Span<float> sy = stackalloc float[] { 0, sourceY, texture.Height - sourceY, texture.Height };
        Span<float> dx = stackalloc float[] { 0, shownX, dest.Width - shownX, dest.Width };
        Span<float> dy = stackalloc float[] { 0, shownY, dest.Height - shownY, dest.Height };
        var colour = ToRaylib(item.Color);
        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                var width = dx[column + 1] - dx[column];
                var height = dy[row + 1] - dy[row];
                if (width <= 0 || height <= 0)
                {
                    continue;
                }
                var source = new Rectangle(sx[column], sy[row], sx[column + 1] - sx[column], sy[row + 1] - sy[row]);
                var piece = new Rectangle(dest.X, dest.Y, width, height);
                // The piece's corner sits at (dx, dy) from the rectangle's top-left: its origin moves the other way.
                Raylib.DrawTexturePro(texture, source, piece, origin - new Vector2(dx[column], dy[row]), -item.Rotation, colour);
            }
        }
    }


    private static void DrawFill(in DrawItem item, Letterbox box)
    {
        var (dest, origin) = Placement(in item, box);
        Raylib.DrawRectanglePro(dest, origin, -item.Rotation, ToRaylib(item.Color));
    }

    /// <summary>
    /// Draws the lines the engine laid out, at the size it laid them out at: aligned left, centred
    /// or right by the engine's widths (a right-to-left text's start on the right), the block
    /// centred upright, each glyph from its font at the place the engine gave it. Nothing is
    /// wrapped, shaped or measured here, so the window shows what a headless run and its scene
    /// dump report.
    /// </summary>
    private void DrawText(in DrawItem item, Letterbox box)
    {
        var text = item.Text;
        var layout = item.Layout;
        var size = item.FontSize * box.Scale;
        if (string.IsNullOrEmpty(text) || layout == null || layout.Size <= 0 || size < 1f)
        {
            return;
        }
        var lines = layout.Lines;
        var (dest, origin) = Placement(in item, box);
        var toPixels = size / layout.Size;
        var lineHeight = size * TextLayout.LineStep;
        var blockTop = (dest.Height - TextLayout.Height(lines.Count, size)) / 2f;
        var position = new Vector2(dest.X, dest.Y);
        var colour = ToRaylib(item.Color);
        var align = item.Align;
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line.Length == 0)
            {
                continue;
            }
            var width = line.Width * toPixels;
            var x = align switch
            {
                TextAlign.Left => 0f,
                TextAlign.Right => dest.Width - width,
                _ => (dest.Width - width) / 2f,
            };
            var y = blockTop + i * lineHeight;
            var chars = text.AsSpan(line.Start, line.Length);
            if (_defaultFont || layout.Font.Faces.Count == 0)
            {
                DrawInDefaultFont(chars, position, origin - new Vector2(x, y), -item.Rotation, size, colour);
                continue;
            }
            _placed.Clear();
            layout.Font.Place(chars, layout.RightToLeft, _placed);
            // As DrawTextPro does: turn about the position; the origin places the line within the rectangle.
            Rlgl.PushMatrix();
            Rlgl.Translatef(position.X, position.Y, 0);
            Rlgl.Rotatef(-item.Rotation, 0, 0, 1);
            Rlgl.Translatef(x - origin.X, y - origin.Y, 0);
            var perUnit = size / FontMetrics.LoadSize;
            foreach (var glyph in _placed)
            {
                var face = layout.Font.Faces[glyph.Face];
                if (glyph.Code == ' ' || !_faces.TryGetValue(face, out var loaded))
                {
                    continue;
                }
                // Each font is drawn at the scale of the first: its own load size, scaled as the first's 48 pixels are.
                Raylib.DrawTextCodepoint(loaded.Font, glyph.Code, new Vector2(glyph.X * perUnit, glyph.Y * perUnit), perUnit * face.LoadSize, colour);
            }
            Rlgl.PopMatrix();
        }
    }

    private void DrawInDefaultFont(ReadOnlySpan<char> chars, Vector2 position, Vector2 origin, float rotation, float size, RlColor colour)
    {
        var byteCount = Encoding.UTF8.GetByteCount(chars);
        if (byteCount + 1 > _utf8.Length)
        {
            _utf8 = new byte[Math.Max(byteCount + 1, _utf8.Length * 2)];
        }
        Encoding.UTF8.GetBytes(chars, _utf8);
        _utf8[byteCount] = 0;
        fixed (byte* bytes = _utf8)
        {
            Raylib.DrawTextPro(Raylib.GetFontDefault(), (sbyte*)bytes, position, origin, rotation, size, 0, colour);
        }
    }

    /// <summary>
    /// The item's rectangle in window pixels for Raylib's "Pro" calls: the destination's corner is
    /// the pivot's window position and the origin is the pivot's offset from the top-left corner.
    /// </summary>
    internal static (Rectangle Dest, Vector2 Origin) Placement(in DrawItem item, Letterbox box)
    {
        var pivot = box.ToWindow(item.Position);
        var w = item.Size.X * box.Scale;
        var h = item.Size.Y * box.Scale;
        return (new Rectangle(pivot.X, pivot.Y, w, h), new Vector2(item.Pivot.X * w, (1f - item.Pivot.Y) * h));
    }

    private Texture2D? Texture(Sprite sprite)
    {
        if (_textures.TryGetValue(sprite.Path, out var texture))
        {
            return texture;
        }
        texture = Load(sprite);
        _textures[sprite.Path] = texture;
        return texture;
    }

    private Texture2D Load(Sprite sprite)
    {
        var image = Raylib.LoadImage(sprite.Path);
        if (image.Data == null)
        {
            _log.Warning($"Picture \"{sprite.Name}\" cannot be drawn");
            return default;
        }
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Configure(texture);
        return texture;
    }

    private static RlColor ToRaylib(EngineColor c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    private static byte Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    public void Dispose()
    {
        if (_sharper != null)
        {
            var left = _sharperPictures ?? _sharper.Take();
            for (var i = _sharperPictures == null ? 0 : _sharperUploaded; i < left.Count; i++)
            {
                Raylib.UnloadImage(left[i].Image);
            }
        }
        _layers.Invalidate();
        _layerTextures.Dispose();
        foreach (var texture in _textures.Values)
        {
            if (texture.Id > 0)
            {
                Raylib.UnloadTexture(texture);
            }
        }
        _textures.Clear();
        foreach (var (font, _) in _faces.Values)
        {
            Raylib.UnloadFont(font);
        }
        _faces.Clear();
    }
}
