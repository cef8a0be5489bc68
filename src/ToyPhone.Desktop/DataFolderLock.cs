using ToyPhone.Desktop.Native;

namespace ToyPhone.Desktop;

/// <summary>
/// One game a data folder: a lock file in the folder, held open with an exclusive system lock
/// (flock on Linux and macOS, a sharing lock on Windows) for as long as the game runs. The system
/// drops the lock when the process ends, however it ends, so a crash never leaves the folder locked.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "toyphone.lock";
    public const string AlreadyRunning = "the game is already running";

    /// <summary>The file beside the lock that a second start writes to ask the running game to
    /// come to the front (<see cref="FrontRequests"/> watches it).</summary>
    public const string FrontRequestFileName = "toyphone.front";

    private readonly FileStream? _file;

    private DataFolderLock(FileStream? file) => _file = file;

    /// <summary>
    /// Takes the folder's lock, or returns null when another game holds it. A folder without a
    /// data folder, or one where no lock file can be made (read-only, full), cannot tell: the game
    /// then starts unguarded rather than not at all.
    /// </summary>
    public static DataFolderLock? TryAcquire(string? dataDir)
    {
        if (dataDir == null)
        {
            return new DataFolderLock(null);
        }
        try
        {
            var file = new FileStream(Path.Combine(dataDir, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataFolderLock(file);
        }
        catch (IOException) when (File.Exists(Path.Combine(dataDir, FileName)))
        {
            // The file is there and may be written, only not locked: another game holds it. (A
            // full disk or a read-only folder fails otherwise: no file, or no right to write it.)
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new DataFolderLock(null);
        }
    }

    /// <summary>
    /// Asks the game that holds the folder's lock to bring its window to the front: a second start
    /// from a menu or a double click means "show me the game", which a message on standard error
    /// would not. Returns false when the request cannot be written (the game then stays where it is).
    /// </summary>
    public static bool AskToComeToFront(string dataDir)
    {
        try
        {
            // Let the running game take the foreground: on Windows only the program the user just
            // started may give it away.
            ForegroundPermission.AllowAny();
            File.WriteAllText(Path.Combine(dataDir, FrontRequestFileName), $"{Environment.ProcessId} {DateTime.UtcNow:O}\n");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public void Dispose() => _file?.Dispose();
}
