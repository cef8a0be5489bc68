/*
 * Writes the state of a world as JSON fields, for ScenePlayer.Dump to put in a trace record. Write
 * emits named properties and neither opens nor closes the object around them, so its caller must
 * already have one open. It walks the object tree from the root through WriteObject, which calls
 * WriteTextSize for labels, then adds the audio sources and the settings.
 */
using System.Text.Json;
using ToyPhone.Engine.Audio;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Settings;
using ToyPhone.Engine.Ui;

namespace ToyPhone.Engine.Hosting;

/// <summary>Writes a snapshot of every object, every audio source and the whole settings store.</summary>
public static class Snapshot
{
    public static void Write(World world, Utf8JsonWriter w)
    {
        w.WriteStartArray("objects");
        WriteObject(world.Root, w, isRoot: true);
        w.WriteEndArray();

        w.WriteStartArray("sources");
        foreach (var s in world.Audio.Sources)
        {
            w.WriteStartObject();
            w.WriteString("path", s.GameObject.Path);
            w.WriteString("clip", s.Clip?.Name ?? "");
            w.WriteBoolean("playing", s.IsPlaying);
            w.WriteBoolean("mute", s.Mute);
            w.WriteNumber("pitch", Math.Round(s.Pitch, 4));
            w.WriteEndObject();
        }
        w.WriteEndArray();

        w.WriteStartObject("prefs");
        // Ordinal order by key keeps the output independent of the store's own order and of the
        // culture, so equal settings give equal text.
        foreach (var (key, value) in world.Settings.Values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            w.WriteStartObject(key);
            value.WriteFields(w);
            w.WriteEndObject();
        }
        w.WriteEndObject();
        // The surrounding object is still open here, so what the world adds lands beside "prefs",
        // not inside it.
        world.WriteDumpExtras(w);
    }

    /// <summary>
    /// The size the label's lines take, in canvas units, as <c>textSize: [width, height]</c>, and
    /// the height of its letters on the screen the world is shown on, in pixels, as <c>fontPx</c>:
    /// the size it is laid out at, through every scale above it and the canvas's on that screen.
    /// </summary>
    private static void WriteTextSize(GameObject o, TextLabel label, Utf8JsonWriter w)
    {
        var layout = label.Layout;
        var extent = layout.Extent;
        var m = o.Rect.LocalToCanvas;
        // The length of the matrix row that maps the y axis gives the scale even when the object
        // is turned: at scale 2 and a quarter turn the row is (-2, 0), length 2, where M22 alone
        // would give 0.
        var scaleY = new System.Numerics.Vector2(m.M21, m.M22).Length();
        w.WriteStartArray("textSize");
        w.WriteNumberValue(Math.Round(extent.X * new System.Numerics.Vector2(m.M11, m.M12).Length(), 2));
        w.WriteNumberValue(Math.Round(extent.Y * scaleY, 2));
        w.WriteEndArray();
        // A layout size of 40 under a scale of 0.5 on a screen of scale 2 gives 40 pixels; an
        // object without a world counts the screen as 1.
        w.WriteNumber("fontPx", Math.Round(layout.Size * scaleY * (o.World?.Screen.Scale ?? 1f), 2));
    }

    /// <summary>
    /// Adds an object and then its descendants to one flat array, parents first; the root gets no
    /// entry of its own.
    /// </summary>
    private static void WriteObject(GameObject o, Utf8JsonWriter w, bool isRoot)
    {
        if (!isRoot)
        {
            w.WriteStartObject();
            w.WriteString("path", o.Path);
            w.WriteBoolean("active", o.ActiveInHierarchy);
            var image = o.GetComponent<Image>();
            if (image != null)
            {
                // An image without a sprite still writes an empty name, so a missing "picture"
                // means there is no Image component.
                w.WriteString("picture", image.Sprite?.Name ?? "");
                w.WriteString("colour", image.Color.ToString());
            }
            var label = o.GetComponent<TextLabel>();
            if (label != null)
            {
                w.WriteString("text", label.Text);
            }
            w.WriteNumber("opacity", Math.Round(CanvasGroup.OpacityOf(o), 4));
            var button = o.GetComponent<Button>();
            if (button != null)
            {
                w.WriteBoolean("interactable", button.Interactable);
            }
            var (x, y, width, height) = o.Rect.CanvasBounds;
            w.WriteStartArray("rect");
            w.WriteNumberValue(Math.Round(x, 2));
            w.WriteNumberValue(Math.Round(y, 2));
            w.WriteNumberValue(Math.Round(width, 2));
            w.WriteNumberValue(Math.Round(height, 2));
            w.WriteEndArray();
            if (label != null)
            {
                WriteTextSize(o, label, w);
            }
            w.WriteEndObject();
        }
        // The parent's entry is already closed, so children follow it as siblings and only "path"
        // shows the nesting. Inactive objects are visited too, marked by "active".
        foreach (var child in o.ChildList)
        {
            WriteObject(child, w, isRoot: false);
        }
    }
}
