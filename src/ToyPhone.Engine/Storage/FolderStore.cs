using System.Globalization;
using ToyPhone.Engine.Media;

namespace ToyPhone.Engine.Storage;

/// <summary>One entry of a <see cref="FolderStore"/>: a folder of files, whole.</summary>
public sealed record StoredFolder(string Id, int Generation, string Path)
{
    public string File(string name) => System.IO.Path.Combine(Path, name);
}

/// <summary>
/// Keeps entries as folders of files so that each entry is there whole or not at all, however
/// the program ends: an entry's every version is written into a temporary folder, each file
/// flushed to the disk, and only then renamed to its final name "ID.GENERATION" (the rename is
/// the moment the version exists); the version before it is removed afterwards. A start after a
/// crash finds at most a temporary folder (removed) or two versions of an entry (the newer wins).
/// </summary>
public sealed class FolderStore
{
    private const string TemporaryPrefix = ".new-";
    private const string RemovedPrefix = ".old-";

    public FolderStore(string root)
    {
        Root = root;
    }

    public string Root { get; }

    /// <summary>A new entry id: letters and digits only, never a name somebody gave.</summary>
    public static string NewId() => Guid.NewGuid().ToString("N")[..12];

    /// <summary>The whole entries, by id, after clearing what an interrupted write or removal left behind.</summary>
    public IReadOnlyList<StoredFolder> Open()
    {
        var newest = new Dictionary<string, StoredFolder>(StringComparer.Ordinal);
        if (!Directory.Exists(Root))
        {
            return Array.Empty<StoredFolder>();
        }
        var stale = new List<string>();
        foreach (var folder in Directory.EnumerateDirectories(Root))
        {
            var name = System.IO.Path.GetFileName(folder);
            if (name.StartsWith(TemporaryPrefix, StringComparison.Ordinal) || name.StartsWith(RemovedPrefix, StringComparison.Ordinal))
            {
                stale.Add(folder);
                continue;
            }
            if (!TryParse(name, out var id, out var generation))
            {
                continue;
            }
            var entry = new StoredFolder(id, generation, folder);
            if (newest.TryGetValue(id, out var other))
            {
                stale.Add(other.Generation < generation ? other.Path : folder);
                if (other.Generation > generation)
                {
                    continue;
                }
            }
            newest[id] = entry;
        }
        foreach (var folder in stale)
        {
            TryDeleteFolder(folder);
        }
        return newest.Values.OrderBy(e => e.Id, StringComparer.Ordinal).ToList();
    }

    /// <summary>
    /// Writes a new version of the entry <paramref name="id"/>: the given files, and the files
    /// named in <paramref name="carried"/> copied from <paramref name="previous"/>. The previous
    /// version goes once the new one is in place. On any failure nothing changes and the
    /// temporary folder is gone; a full disk is <see cref="MediaProblem.DiskFull"/>.
    /// </summary>
    public StoredFolder Commit(string id, IReadOnlyList<(string Name, byte[] Bytes)> files, StoredFolder? previous = null, IReadOnlyCollection<string>? carried = null)
    {
        var generation = (previous?.Generation ?? 0) + 1;
        var temporary = System.IO.Path.Combine(Root, TemporaryPrefix + NewId());
        var final = System.IO.Path.Combine(Root, $"{id}.{generation.ToString(CultureInfo.InvariantCulture)}");
        try
        {
            Directory.CreateDirectory(temporary);
            foreach (var name in carried ?? Array.Empty<string>())
            {
                WriteFlushed(System.IO.Path.Combine(temporary, name), File.ReadAllBytes(previous!.File(name)));
            }
            foreach (var (name, bytes) in files)
            {
                WriteFlushed(System.IO.Path.Combine(temporary, name), bytes);
            }
            Directory.Move(temporary, final);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDeleteFolder(temporary);
            throw new MediaException(IsDiskFull(e) ? MediaProblem.DiskFull : MediaProblem.Unreadable, e.Message, e);
        }
        if (previous != null)
        {
            Remove(previous);
        }
        return new StoredFolder(id, generation, final);
    }

    /// <summary>Takes the entry out at once (a rename), then deletes its files.</summary>
    public void Remove(StoredFolder entry)
    {
        var removed = System.IO.Path.Combine(Root, RemovedPrefix + NewId());
        try
        {
            Directory.Move(entry.Path, removed);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new MediaException(MediaProblem.Unreadable, e.Message, e);
        }
        TryDeleteFolder(removed);
    }

    private static void WriteFlushed(string path, byte[] bytes)
    {
        using var handle = File.OpenHandle(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        RandomAccess.Write(handle, bytes, fileOffset: 0);
        RandomAccess.FlushToDisk(handle);
    }

    private static bool TryParse(string name, out string id, out int generation)
    {
        var dot = name.LastIndexOf('.');
        id = dot > 0 ? name[..dot] : "";
        generation = 0;
        return dot > 0 && id.All(char.IsAsciiLetterOrDigit)
            && int.TryParse(name.AsSpan(dot + 1), NumberStyles.None, CultureInfo.InvariantCulture, out generation);
    }

    /// <summary>ENOSPC on Linux and macOS, ERROR_DISK_FULL and ERROR_HANDLE_DISK_FULL on Windows.</summary>
    public static bool IsDiskFull(Exception e) =>
        e is IOException && (e.HResult & 0xFFFF) is 28 or 0x70 or 0x27;

    private static void TryDeleteFolder(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
