using System.Numerics;
using ToyPhone.Engine.Audio;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Ui;
using ToyPhone.Game.Language;

namespace ToyPhone.Game.Scene;

/// <summary>
/// Small helpers for composing the widget tree in design units (1080 x 1920, y up). Every object
/// is named after the field that holds it, so traces, tests and screenshots speak of the same names.
/// </summary>
public sealed class SceneKit
{
    public SceneKit(World world, GameData data)
    {
        World = world;
        Data = data;
    }

    public World World { get; }
    public GameData Data { get; }
    public GameObject Root => World.Root;

    public Sprite Sprite(string path) => World.Assets.LoadSprite(path);

    public AudioClip Clip(string path) => World.Assets.LoadClip(path);

    /// <summary>An empty object stretched over its parent.</summary>
    public GameObject Panel(GameObject parent, string name)
    {
        var o = parent.AddChild(name);
        o.Rect.Stretch();
        return o;
    }

    /// <summary>An empty object of a given size, anchored at a point of the parent (0..1 each way) plus an offset.</summary>
    public GameObject Box(GameObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var o = parent.AddChild(name);
        o.Rect.AnchorMin = o.Rect.AnchorMax = anchor;
        o.Rect.Pivot = new Vector2(0.5f, 0.5f);
        o.Rect.AnchoredPosition = offset;
        o.Rect.SizeDelta = size;
        return o;
    }

    /// <summary>A picture; without a size it takes the picture's own size.</summary>
    public Image Picture(GameObject parent, string name, string? picture, Vector2 anchor, Vector2 offset, Vector2? size = null, bool raycast = false)
    {
        var o = Box(parent, name, anchor, offset, size ?? Vector2.Zero);
        var image = o.AddComponent<Image>();
        image.RaycastTarget = raycast;
        image.PreserveAspect = true;
        if (picture != null)
        {
            image.Sprite = Sprite(picture);
            if (size == null)
            {
                image.SetNativeSize();
            }
        }
        return image;
    }

    /// <summary>The rounded slot picture, and the band along its edges that holds its rim and its round corners, in its pixels.</summary>
    public const string SlotPicture = "pictures/ui/slot.png";
    public const float SlotCorner = 84;

    /// <summary>
    /// A rounded card: the slot picture over the whole rectangle, its corners and rim kept at
    /// their own size however large the card, so that what sits on it keeps clear of them.
    /// </summary>
    public Image Card(GameObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var image = Face(parent, name, anchor, offset, size, raycast: false);
        image.SliceBorder = SlotCorner;
        return image;
    }

    /// <summary>
    /// A rounded button face: the slot picture stretched over the rectangle. A button is no taller
    /// than a card's corner, so it keeps its rim thin by stretching whole.
    /// </summary>
    public Image Face(GameObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, bool raycast = true)
    {
        var image = Picture(parent, name, SlotPicture, anchor, offset, size, raycast);
        image.PreserveAspect = false;
        return image;
    }

    /// <summary>A picture stretched over its parent, such as a background.</summary>
    public Image Backdrop(GameObject parent, string name, string? picture, Color? colour = null, bool raycast = false)
    {
        var o = Panel(parent, name);
        var image = o.AddComponent<Image>();
        image.RaycastTarget = raycast;
        image.Sprite = picture == null ? null : Sprite(picture);
        image.Color = colour ?? Color.White;
        return image;
    }

    /// <summary>A round picture button that a small hand can hit.</summary>
    public Button PictureButton(GameObject parent, string name, string picture, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var image = Picture(parent, name, picture, anchor, offset, size, raycast: true);
        return image.GameObject.AddComponent<Button>();
    }

    public TextLabel Label(GameObject parent, string name, string text, Vector2 anchor, Vector2 offset, Vector2 size, float fontSize, Color? colour = null)
    {
        var o = Box(parent, name, anchor, offset, size);
        var label = o.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = colour ?? Color.White;
        return label;
    }

    /// <summary>The game's language, which <see cref="TextLabel"/> labels follow; set once the managers exist.</summary>
    public GameLanguage? Language { get; set; }

    /// <summary>A label that shows the text of <paramref name="key"/> in the game's language and follows a change of language.</summary>
    public TextLabel TextLabel(GameObject parent, string name, string key, Vector2 anchor, Vector2 offset, Vector2 size, float fontSize, Color? colour = null)
    {
        var language = Language ?? throw new InvalidOperationException($"label \"{name}\" needs the game's language, which is not made yet");
        var label = Label(parent, name, language.Text(key), anchor, offset, size, fontSize, colour);
        var text = label.GameObject.AddComponent<TextKey>();
        text.key = key;
        text.label = label;
        text.language = language;
        return label;
    }

    /// <summary>A template (not in the scene) to clone from; it never runs itself.</summary>
    public static GameObject Template(string name) => new(name);
}
