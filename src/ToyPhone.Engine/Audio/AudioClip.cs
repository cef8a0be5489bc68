namespace ToyPhone.Engine.Audio;

/// <summary>A decoded sound. Its length is read from the file once, when it is loaded.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, string path, double lengthSeconds)
    {
        Name = name;
        Path = path;
        Length = lengthSeconds;
    }

    /// <summary>Asset-relative name, for example "sounds/calls/ringtone.ogg".</summary>
    public string Name { get; }

    /// <summary>Full path of the file on disk; empty for clips made in memory.</summary>
    public string Path { get; }

    public double Length { get; }

    public override string ToString() => Name;
}
