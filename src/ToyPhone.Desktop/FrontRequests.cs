namespace ToyPhone.Desktop;

/// <summary>
/// Watches the data folder for a second start's request to come to the front
/// (<see cref="DataFolderLock.AskToComeToFront"/>). The system tells the watcher's thread when the
/// file is written; the frame loop takes the request without touching the disk.
/// </summary>
public sealed class FrontRequests : IDisposable
{
    private readonly FileSystemWatcher _watcher;
    private int _pending;

    private FrontRequests(FileSystemWatcher watcher)
    {
        _watcher = watcher;
        _watcher.Created += (_, _) => Volatile.Write(ref _pending, 1);
        _watcher.Changed += (_, _) => Volatile.Write(ref _pending, 1);
        _watcher.EnableRaisingEvents = true;
    }

    /// <summary>Starts watching <paramref name="dataDir"/>; null when the system cannot watch it
    /// (a second start then only says that the game runs).</summary>
    public static FrontRequests? Watch(string dataDir)
    {
        try
        {
            return new FrontRequests(new FileSystemWatcher(dataDir, DataFolderLock.FrontRequestFileName)
            {
                NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size,
            });
        }
        catch (Exception e) when (e is IOException or ArgumentException or PlatformNotSupportedException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Whether a request came since the last call; several at once count as one.</summary>
    public bool Take() => Interlocked.Exchange(ref _pending, 0) == 1;

    public void Dispose() => _watcher.Dispose();
}
