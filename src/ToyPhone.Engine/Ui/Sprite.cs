namespace ToyPhone.Engine.Ui;

/// <summary>A picture; its native size is read from the file when it is loaded.</summary>
public sealed class Sprite
{
    public Sprite(string name, string path, int width, int height)
    {
        Name = name;
        Path = path;
        Width = width;
        Height = height;
    }

    /// <summary>Asset-relative name, for example "pictures/keys/animals/0.png".</summary>
    public string Name { get; }
    public string Path { get; }
    public int Width { get; }
    public int Height { get; }

    public override string ToString() => Name;
}
