namespace ToyPhone.Engine.Media;

/// <summary>What is wrong with a picture or sound a grown-up handed over, in terms a message can be chosen by.</summary>
public enum MediaProblem
{
    /// <summary>The file's contents are not the kind its name says (a ".png" that is a text file).</summary>
    NotWhatItsNameSays,
    /// <summary>The name ends in a kind the game does not take.</summary>
    UnknownKind,
    Empty,
    /// <summary>The file stops before its own headers say it ends, or cannot be decoded as a whole.</summary>
    Truncated,
    FileTooLarge,
    SoundTooLong,
    PictureTooLarge,
    /// <summary>A sound with nothing above the silence threshold.</summary>
    Silent,
    /// <summary>A sound so quiet that bringing it to the voices' loudness would raise its noise to a hiss.</summary>
    TooQuiet,
    Unreadable,
    DiskFull,
}

/// <summary>A picture or sound that cannot be taken, and why.</summary>
public sealed class MediaException : Exception
{
    public MediaException(MediaProblem problem, string detail, Exception? inner = null) : base(detail, inner)
    {
        Problem = problem;
    }

    public MediaProblem Problem { get; }
}
