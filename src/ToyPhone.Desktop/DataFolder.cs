namespace ToyPhone.Desktop;

/// <summary>The per-user folder where settings, logs and analytics live.</summary>
public static class DataFolder
{
    public static string Default()
    {
        if (OperatingSystem.IsWindows())
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "ToyPhone");
        }
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
        {
            return Path.Combine(home, "Library", "Application Support", "ToyPhone");
        }
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var dataHome = string.IsNullOrEmpty(xdg) || !Path.IsPathRooted(xdg) ? Path.Combine(home, ".local", "share") : xdg;
        return Path.Combine(dataHome, "toyphone");
    }

    /// <summary>
    /// The data folder of a run, made if needed. A folder given with --data-dir that cannot be
    /// used is a command-line error; when the per-user folder cannot be used, the game still
    /// runs, keeping nothing, and says so (null).
    /// </summary>
    public static bool TryResolve(CommandLine options, out string? folder, out string? problem)
    {
        folder = Path.GetFullPath(options.DataDir ?? Default());
        problem = PathCheck.UsableFolder(folder);
        if (problem == null)
        {
            Tightened = MakePrivate(folder);
            return true;
        }
        if (options.DataDir != null)
        {
            problem = "--data-dir: " + problem;
            return false;
        }
        Console.Error.WriteLine($"toyphone: {problem}; settings, the log and analytics are not kept this time. Start with --data-dir DIR to keep them elsewhere.");
        folder = null;
        problem = null;
        return true;
    }

    /// <summary>What <see cref="MakePrivate"/> did at this start, for the game's log once it is open; null when nothing.</summary>
    public static string? Tightened { get; private set; }

    /// <summary>The log line's start when an older, open data folder was made private.</summary>
    public const string TightenedLine = "Data folder made private: ";

    private const UnixFileMode Shared = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    private const UnixFileMode PrivateFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode PrivateFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// An older game made its data folder 0755 and its files 0644. Found so, the folder becomes
    /// 0700 and the files the game keeps there 0600 (the family store's folders 0700), once: a
    /// private folder is left as it is. Only the game's own files are touched, so a --data-dir
    /// that holds other things keeps theirs. Windows keeps the rights of the user's own folder.
    /// Gives the line for the log when it changed something, else null.
    /// </summary>
    public static string? MakePrivate(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            return null;
        }
        try
        {
            var was = File.GetUnixFileMode(folder);
            if ((was & Shared) == 0)
            {
                return null;
            }
            File.SetUnixFileMode(folder, PrivateFolder);
            var files = 0;
            foreach (var entry in OwnEntries(folder))
            {
                File.SetUnixFileMode(entry, Directory.Exists(entry) ? PrivateFolder : PrivateFile);
                files++;
            }
            return $"{TightenedLine}it was {Octal(was)}, readable by other users; now 0700, and its {files} files and folders 0600 and 0700";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{TightenedLine}not done: {e.Message}";
        }
    }

    /// <summary>What the game writes in its folder: the settings (and kept unreadable ones), the log, the analytics, the lock, the family store.</summary>
    private static IEnumerable<string> OwnEntries(string folder)
    {
        string[] starts = { Engine.Settings.SettingsStore.FileName, Engine.Logging.FileLogSink.FileName, DataFolderLock.FileName, Game.Analytics.LocalAnalyticsSdk.FileName };
        foreach (var file in Directory.EnumerateFiles(folder))
        {
            if (starts.Any(s => Path.GetFileName(file).StartsWith(s, StringComparison.Ordinal)) && !new FileInfo(file).Attributes.HasFlag(FileAttributes.ReparsePoint))
            {
                yield return file;
            }
        }
        var store = Path.Combine(folder, Game.Family.FamilyBook.StoreFolderName);
        if (!Directory.Exists(store) || new DirectoryInfo(store).Attributes.HasFlag(FileAttributes.ReparsePoint))
        {
            yield break;
        }
        yield return store;
        var inside = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint, IgnoreInaccessible = true };
        foreach (var entry in Directory.EnumerateFileSystemEntries(store, "*", inside))
        {
            yield return entry;
        }
    }

    private static string Octal(UnixFileMode mode) => "0" + Convert.ToString((int)mode & 0x1FF, 8);
}

/// <summary>What stops a folder or file named on the command line from being used, in words for the person who typed it.</summary>
public static class PathCheck
{
    /// <summary>
    /// The first problem of the files and folders named by the options that both hosts use
    /// (--trace, --screenshot, --assets), with the option's name; null when there is none.
    /// </summary>
    public static string? InOptions(CommandLine options)
    {
        if (options.Trace != null && WritableFile(options.Trace) is { } trace)
        {
            return "--trace: " + trace;
        }
        if (options.Screenshot != null && WritableFile(options.Screenshot) is { } shot)
        {
            return "--screenshot: " + shot;
        }
        if (options.Assets != null && !Directory.Exists(options.Assets))
        {
            return $"--assets: \"{options.Assets}\" is not a folder";
        }
        return null;
    }

    /// <summary>Makes sure the folder exists; null when it can be used, else what is wrong.</summary>
    public static string? UsableFolder(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                return $"\"{path}\" is a file, not a folder";
            }
            Directory.CreateDirectory(path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"the folder \"{path}\" cannot be made: {e.Message}";
        }
    }

    /// <summary>Null when the file can be written (it is made, empty, if it does not exist), else what is wrong.</summary>
    public static string? WritableFile(string path)
    {
        try
        {
            if (Directory.Exists(path))
            {
                return $"\"{path}\" is a folder, not a file";
            }
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
            {
                return $"the folder \"{folder}\" of \"{path}\" does not exist";
            }
            using (new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite))
            {
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"\"{path}\" cannot be written: {e.Message}";
        }
    }

    /// <summary>Null when the file can be read, else what is wrong.</summary>
    public static string? ReadableFile(string path)
    {
        try
        {
            if (Directory.Exists(path))
            {
                return $"\"{path}\" is a folder, not a file";
            }
            if (!File.Exists(path))
            {
                return $"\"{path}\" not found";
            }
            using (new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
            {
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"\"{path}\" cannot be read: {e.Message}";
        }
    }
}
