namespace ToyPhone.Engine.App;

/// <summary>What a grown-up is choosing files for: a new caller (a photo and its clips) or clips of a caller.</summary>
public enum FileChoice
{
    Caller,
    Clips,
}

/// <summary>
/// The system's own file chooser, opened over the game: the chosen files' paths, empty when the
/// grown-up cancels or the system has no chooser. It runs off the frame: the task finishes when
/// the chooser closes.
/// </summary>
public interface IFileChooser
{
    /// <summary>False when this system has no chooser the game can open.</summary>
    bool Available { get; }

    Task<IReadOnlyList<string>> Choose(FileChoice choice);
}

/// <summary>No chooser: headless runs, and systems without one.</summary>
public sealed class NoFileChooser : IFileChooser
{
    public bool Available => false;

    public Task<IReadOnlyList<string>> Choose(FileChoice choice) => Task.FromResult<IReadOnlyList<string>>(Array.Empty<string>());
}
