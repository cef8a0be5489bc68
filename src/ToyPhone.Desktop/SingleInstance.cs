namespace ToyPhone.Desktop;

/// <summary>
/// One game a data folder: a lock file in the folder, held open with an exclusive system lock
/// (flock on Linux and macOS, a sharing lock on Windows) for as long as the game runs. The system
/// drops the lock when the process ends, however it ends, so a crash never leaves the folder locked.
/// </summary>
public sealed class SingleInstance : IDisposable
{
    public const string FileName = "toyphone.lock";
    public const string AlreadyRunning = "the game is already running";

    private readonly FileStream? _file;

    private SingleInstance(FileStream? file) => _file = file;

    /// <summary>
    /// Takes the folder's lock, or returns null when another game holds it. A folder without a
    /// data folder, or one where no lock file can be made (read-only, full), cannot tell: the game
    /// then starts unguarded rather than not at all.
    /// </summary>
    public static SingleInstance? TryAcquire(string? dataDir)
    {
        if (dataDir == null)
        {
            return new SingleInstance(null);
        }
        try
        {
            var file = new FileStream(Path.Combine(dataDir, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new SingleInstance(file);
        }
        catch (IOException) when (File.Exists(Path.Combine(dataDir, FileName)))
        {
            // The file is there and may be written, only not locked: another game holds it. (A
            // full disk or a read-only folder fails otherwise: no file, or no right to write it.)
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new SingleInstance(null);
        }
    }

    public void Dispose() => _file?.Dispose();
}
