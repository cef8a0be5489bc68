using System.Security.Cryptography;
using System.Text;
using ToyPhone.Engine.Audio;
using ToyPhone.Engine.Media;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Storage;
using ToyPhone.Engine.Ui;
using ToyPhone.Game.Calls;

namespace ToyPhone.Game.Family;

/// <summary>
/// The family's own callers: kept in the data folder's store ("family-store", one folder a
/// caller, written whole or not at all), taken from the folders a grown-up puts under "family"
/// at start and whenever the Family panel opens, and from files dropped on the open panel. The
/// store holds copies: nothing is ever shown or played from where the grown-up left it. Every
/// change is all or nothing: a bad file refuses the whole change, with a message for the panel
/// that names the file or folder, and one line in the log that names the problem, never the
/// person or the file. Every import, of a drop or of the folders (at start too), reads, decodes,
/// scales and writes on the host's worker (<see cref="EngineServices.Work"/>): the frame only
/// starts it and, once it has finished, reads the store again, so the scene changes on the main
/// thread only and the window keeps drawing. While an import runs, nothing else touches the
/// store. A folder that was refused is remembered by its fingerprint, and not read again until
/// it changes.
/// </summary>
public sealed class FamilyBook : Component
{
    public const int MaxCallers = 12;
    public const int MaxClips = 5;
    public const string StoreFolderName = "family-store";
    public const string InboxFolderName = "family";

    /// <summary>The folders refused, by fingerprint, in the store's folder beside the callers.</summary>
    public const string RefusedFileName = "refused-folders.json";

    /// <summary>How long quitting waits for an import under way, so that the caller being added is kept.</summary>
    public static readonly TimeSpan QuitWait = TimeSpan.FromSeconds(10);

    public AnimalCall? callController;

    private FolderStore? _store;
    private readonly List<FamilyCaller> _all = new();
    private Task<List<(FamilyResult Result, bool New)>>? _import;
    private Task<(List<(FamilyResult Result, bool New)> Results, string? Name, RefusedFolder? Still)>? _folderImport;
    private Queue<string>? _pending;
    private List<FamilyResult>? _reading;
    private Dictionary<string, RefusedFolder>? _stillRefused;
    private Dictionary<string, RefusedFolder> _refused = new(StringComparer.Ordinal);

    /// <summary>True from an import's start until its result is applied on the main thread.</summary>
    public bool Importing => _import != null || _folderImport != null;

    /// <summary>The folders under "family" being taken now, new or changed: the panel shows "Adding…" for each.</summary>
    public int FoldersBeingAdded { get; private set; }

    /// <summary>A drop's result, once its import has finished on the worker and been applied.</summary>
    public event Action<FamilyResult>? ImportFinished;

    /// <summary>The folders were read and taken (or refused) on the worker: <see cref="FolderProblems"/> says what could not be taken.</summary>
    public event Action? FoldersTaken;

    /// <summary>One folder of a reading was taken or refused: its caller may be there now.</summary>
    public event Action? FolderRead;

    /// <summary>The callers the phone rings with, in the order they were added.</summary>
    public IReadOnlyList<FamilyCaller> Callers => _all.Where(c => c.Shown).OrderBy(c => c.Record.Order).ToList();

    /// <summary>Every problem met reading the "family" folder the last time, each naming its folder or file, for the panel to list.</summary>
    public List<FamilyResult> FolderProblems { get; } = new();

    public string? InboxPath => World.Services.DataDir == null ? null : Path.Combine(World.Services.DataDir, InboxFolderName);

    protected override void OnCreated()
    {
        if (World.Services.DataDir is { } dataDir)
        {
            _store = new FolderStore(Path.Combine(dataDir, StoreFolderName));
        }
        Reload();
    }

    /// <summary>
    /// Reads the store again and starts taking whatever changed in the "family" folder on the
    /// worker; not while an import runs, because opening the store clears temporary folders such
    /// as the one the import is writing.
    /// </summary>
    public void Reload()
    {
        if (Importing)
        {
            return;
        }
        ReadStore();
        Publish();
        StartFolders();
    }

    /// <summary>The callers as the store holds them now; the "family" folder is read only by <see cref="Reload"/>.</summary>
    private void ReadStore()
    {
        _all.Clear();
        if (_store == null)
        {
            return;
        }
        _refused = ReadRefused(_store);
        IReadOnlyList<StoredFolder> entries;
        try
        {
            entries = _store.Open();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Log.Warning($"The family's store cannot be read: {e.GetType().Name}");
            return;
        }
        foreach (var entry in entries)
        {
            var record = ReadRecord(entry);
            if (record is { Name: not null, Clips: not null } && record.Clips.All(c => c is { File: not null }))
            {
                _all.Add(Build(record, entry));
            }
        }
    }

    /// <summary>
    /// Files dropped on the open panel: a picture starts a new caller, or gives the selected
    /// caller a new photo; sounds become clips of that caller (or of the selected one).
    /// </summary>
    public FamilyResult Drop(IReadOnlyList<string> paths, FamilyCaller? selected)
    {
        if (Importing)
        {
            return Refuse(FamilyTexts.Busy, "files dropped while a caller is still being added");
        }
        var pictures = paths.Where(p => MediaKinds.IsPicture(MediaKinds.FromName(p))).ToList();
        var sounds = paths.Where(p => MediaKinds.IsSound(MediaKinds.FromName(p))).ToList();
        if (paths.FirstOrDefault(p => !pictures.Contains(p) && !sounds.Contains(p)) is { } other)
        {
            return Refuse(FamilyTexts.ForKind(other), "a dropped file is of a kind the game does not take", Path.GetFileName(other));
        }
        if (pictures.Count > 1)
        {
            return Refuse(FamilyTexts.TwoPhotos, "more than one photo dropped at once");
        }
        if (pictures.Count == 0 && selected == null)
        {
            return Refuse(FamilyTexts.NoPhoto, "sounds dropped with no caller selected");
        }
        if (pictures.Count == 1 && selected == null && Callers.Count >= MaxCallers)
        {
            return Refuse(FamilyTexts.TooManyCallers, "the family has the most callers it can");
        }
        var target = pictures.Count == 1 && selected == null ? null : selected;
        if ((target?.Record.Clips.Count ?? 0) + sounds.Count > MaxClips)
        {
            return Refuse(FamilyTexts.TooManyClips, "a caller has the most clips it can");
        }
        var record = target?.Record.Copy() ?? new FamilyCallerRecord
        {
            Name = FamilyImport.NameFromFile(pictures[0], Callers.Count + 1),
            Order = NextOrder(),
        };
        return StartImport(record, target?.Entry, pictures.FirstOrDefault(), sounds);
    }

    /// <summary>Runs the import on the worker; a host that runs work at once has the result at once.</summary>
    private FamilyResult StartImport(FamilyCallerRecord record, StoredFolder? previous, string? picture, IReadOnlyList<string> sounds)
    {
        if (_store is not { } store)
        {
            return Refuse(FamilyTexts.For(MediaProblem.Unreadable), "no data folder");
        }
        var import = World.Services.Work.Start(() => new List<(FamilyResult, bool)> { (Write(store, record, previous, picture, sounds, FamilyTexts.Added), true) });
        if (import.IsCompleted)
        {
            return Apply(import);
        }
        _import = import;
        World.Log.Info("A family caller is being added");
        return FamilyResult.Done(FamilyTexts.Adding);
    }

    /// <summary>
    /// Takes the new and changed folders on the worker, one folder a piece of work, each from a
    /// copy of what the store holds then: a caller arrives as soon as its own folder is done.
    /// </summary>
    private void StartFolders()
    {
        var inbox = InboxPath;
        if (_store == null || inbox == null || !Directory.Exists(inbox))
        {
            FolderProblems.Clear();
            return;
        }
        _reading = new List<FamilyResult>();
        _stillRefused = new Dictionary<string, RefusedFolder>(StringComparer.Ordinal);
        try
        {
            _pending = new Queue<string>(Directory.EnumerateDirectories(inbox).OrderBy(f => f, StringComparer.Ordinal));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _pending = new Queue<string>();
            _reading.Add(Refuse(FamilyTexts.FolderUnreadable, "the family folder cannot be read", InboxFolderName));
        }
        var known = _all.Select(c => (c.Record.Copy(), c.Entry, c.Shown)).ToList();
        FoldersBeingAdded = Math.Min(CountChanged(inbox, known, _refused), Math.Max(0, MaxCallers - Callers.Count));
        NextFolder();
    }

    /// <summary>Starts the next folder's work; a host that runs work at once goes through them all here.</summary>
    private void NextFolder()
    {
        while (_pending is { Count: > 0 } pending && _store is { } store)
        {
            var folder = pending.Dequeue();
            var known = _all.Select(c => (c.Record.Copy(), c.Entry, c.Shown)).ToList();
            var refused = _refused;
            var import = World.Services.Work.Start(() => TakeOne(store, folder, known, refused));
            _folderImport = import;
            if (!import.IsCompleted)
            {
                return;
            }
            ApplyFolder();
        }
        _folderImport = null;
        FoldersBeingAdded = 0;
        if (_store is { } done && _stillRefused != null)
        {
            WriteRefused(done, _stillRefused);
            _refused = _stillRefused;
        }
        FolderProblems.Clear();
        FolderProblems.AddRange(_reading ?? new List<FamilyResult>());
        _pending = null;
        FoldersTaken?.Invoke();
    }

    /// <summary>The folders whose files changed since they were taken or refused: only file names, times and sizes are read.</summary>
    private static int CountChanged(string inbox, List<(FamilyCallerRecord Record, StoredFolder Entry, bool Shown)> known, Dictionary<string, RefusedFolder> refused)
    {
        try
        {
            return Directory.EnumerateDirectories(inbox).Count(folder =>
            {
                var name = Path.GetFileName(folder);
                var fingerprint = Fingerprint(Directory.EnumerateFiles(folder).OrderBy(f => f, StringComparer.Ordinal));
                return known.All(k => k.Record.Folder != name || k.Record.Fingerprint != fingerprint)
                    && !(refused.TryGetValue(name, out var r) && r.Fingerprint == fingerprint);
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    protected override void OnFrame()
    {
        if (_folderImport is { IsCompleted: true })
        {
            ApplyFolder();
            NextFolder();
            return;
        }
        if (_import is not { IsCompleted: true } import)
        {
            return;
        }
        _import = null;
        ImportFinished?.Invoke(Apply(import));
    }

    /// <summary>On the main thread: the log lines of what one folder gave, the store read again, its problems kept for the panel.</summary>
    private void ApplyFolder()
    {
        var import = _folderImport!;
        var (results, name, still) = import.IsCompletedSuccessfully
            ? import.Result
            : (new List<(FamilyResult, bool)> { (FamilyResult.Refused(FamilyTexts.FolderUnreadable, import.Exception?.InnerException?.GetType().Name), true) }, null, null);
        var wrote = false;
        foreach (var (result, fresh) in results)
        {
            if (fresh)
            {
                wrote = true;
                if (result.Ok)
                {
                    World.Log.Info("A family caller was taken from the family folder");
                }
                else
                {
                    World.Log.Warning($"A family file or name was refused: {result.Detail}");
                }
            }
            if (!result.Ok)
            {
                _reading?.Add(result);
            }
        }
        if (name != null && still != null)
        {
            _stillRefused?.Add(name, still);
        }
        // A folder just read is no longer being added; the store is read again only when it changed.
        if (results.Count > 0 && results[0].New)
        {
            FoldersBeingAdded = Math.Max(0, FoldersBeingAdded - 1);
        }
        if (wrote)
        {
            ReadStore();
            Publish();
        }
        FolderRead?.Invoke();
    }

    /// <summary>
    /// An import under way is let finish, up to <see cref="QuitWait"/>; one still running after
    /// that ends with the process, and the store's rename keeps the caller whole or absent.
    /// </summary>
    protected override void OnApplicationQuitting()
    {
        Task? import = (Task?)_import ?? _folderImport;
        if (import == null)
        {
            return;
        }
        try
        {
            if (!import.Wait(QuitWait))
            {
                World.Log.Warning("The game quit while a family caller was still being added");
            }
        }
        catch (AggregateException)
        {
        }
    }

    /// <summary>On the main thread: the log line of a refusal, or the store read again.</summary>
    private FamilyResult Apply(Task<List<(FamilyResult Result, bool New)>> import)
    {
        var result = import.IsCompletedSuccessfully
            ? import.Result[0].Result
            : FamilyResult.Refused(FamilyTexts.For(MediaProblem.Unreadable), import.Exception?.InnerException?.GetType().Name);
        if (!result.Ok)
        {
            return Refuse(result.MessageKey, result.Detail ?? "", result.Subject);
        }
        ReadStore();
        Publish();
        return result;
    }

    public FamilyResult Rename(FamilyCaller caller, string name)
    {
        if (Importing)
        {
            return Refuse(FamilyTexts.Busy, "a rename while a caller is still being added");
        }
        if (FamilyImport.NameProblem(name) is { } problem)
        {
            return Refuse(problem, "a name that cannot be taken");
        }
        var record = caller.Record.Copy();
        record.Name = name.Trim();
        return Save(record, caller.Entry, null, Array.Empty<string>(), FamilyTexts.Saved);
    }

    public FamilyResult RemoveClip(FamilyCaller caller, int index)
    {
        if (Importing)
        {
            return Refuse(FamilyTexts.Busy, "a clip removed while a caller is still being added");
        }
        if (index < 0 || index >= caller.Record.Clips.Count)
        {
            return Refuse(FamilyTexts.For(MediaProblem.Unreadable), "no such clip");
        }
        var record = caller.Record.Copy();
        record.Clips.RemoveAt(index);
        return Save(record, caller.Entry, null, Array.Empty<string>(), FamilyTexts.Removed);
    }

    /// <summary>
    /// Takes the caller and its files out of the store. A caller made from a folder leaves a
    /// record without files, so that the folder is not taken again until it changes.
    /// </summary>
    public FamilyResult Remove(FamilyCaller caller)
    {
        if (Importing)
        {
            return Refuse(FamilyTexts.Busy, "a caller removed while another is still being added");
        }
        if (_store == null)
        {
            return Refuse(FamilyTexts.For(MediaProblem.Unreadable), "no data folder");
        }
        try
        {
            if (caller.Record.Folder != null)
            {
                var record = caller.Record.Copy();
                record.Removed = true;
                record.Clips.Clear();
                _store.Commit(caller.Entry.Id, new[] { (FamilyCallerRecord.FileName, record.ToJson()) }, caller.Entry);
            }
            else
            {
                _store.Remove(caller.Entry);
            }
        }
        catch (MediaException e)
        {
            return Refuse(FamilyTexts.For(e.Problem), e.Problem.ToString());
        }
        World.Log.Info("A family caller was removed");
        ReadStore();
        Publish();
        return FamilyResult.Done(FamilyTexts.Removed);
    }

    /// <summary>A change made within the frame: written at once, then applied.</summary>
    private FamilyResult Save(FamilyCallerRecord record, StoredFolder? previous, string? picture, IReadOnlyList<string> sounds, string doneKey)
    {
        if (_store == null)
        {
            return Refuse(FamilyTexts.For(MediaProblem.Unreadable), "no data folder");
        }
        return Apply(Task.FromResult(new List<(FamilyResult, bool)> { (Write(_store, record, previous, picture, sounds, doneKey), true) }));
    }

    /// <summary>
    /// Prepares every file first and writes the new version of the caller only when all of them
    /// are good. Touches the store and the given files only, never the scene, so it may run on
    /// the worker; the store's rename makes the new version exist whole or not at all, whenever
    /// the program ends.
    /// </summary>
    private static FamilyResult Write(FolderStore store, FamilyCallerRecord record, StoredFolder? previous, string? picture, IReadOnlyList<string> sounds, string doneKey)
    {
        var files = new List<(string Name, byte[] Bytes)>();
        var carried = new List<string>();
        try
        {
            if (picture != null)
            {
                var prepared = Prepared(picture, FamilyImport.Picture);
                record.PhotoNumber++;
                files.Add((record.PortraitName, prepared.Portrait));
                files.Add((record.ButtonName, prepared.Button));
            }
            else if (previous != null)
            {
                carried.Add(record.PortraitName);
                carried.Add(record.ButtonName);
            }
            carried.AddRange(record.Clips.Select(c => c.File));
            var next = record.Clips.Select(c => ClipNumber(c.File)).DefaultIfEmpty(0).Max() + 1;
            foreach (var sound in sounds)
            {
                var clip = Prepared(sound, FamilyImport.Clip);
                var name = $"clip-{next++}.wav";
                files.Add((name, clip.Wav));
                record.Clips.Add(new FamilyClipRecord { File = name, Seconds = clip.Seconds });
            }
            record.Removed = false;
            files.Add((FamilyCallerRecord.FileName, record.ToJson()));
            store.Commit(previous?.Id ?? FolderStore.NewId(), files, previous, carried);
        }
        catch (FileRefused e)
        {
            return FamilyResult.Refused(FamilyTexts.For(e.Problem), e.Problem.ToString(), e.File);
        }
        catch (MediaException e)
        {
            return FamilyResult.Refused(FamilyTexts.For(e.Problem), e.Problem.ToString());
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever the disk throws refuses that change alone.
            return FamilyResult.Refused(FamilyTexts.For(MediaProblem.Unreadable), e.GetType().Name);
        }
        return FamilyResult.Done(doneKey);
    }

    /// <summary>One file made ready; whatever its decoding throws is that file's refusal, naming it.</summary>
    private static T Prepared<T>(string path, Func<string, T> prepare)
    {
        try
        {
            return prepare(path);
        }
        catch (MediaException e)
        {
            throw new FileRefused(e.Problem, Path.GetFileName(path));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new FileRefused(MediaProblem.Truncated, Path.GetFileName(path));
        }
    }

    private sealed class FileRefused(MediaProblem problem, string file) : Exception(problem.ToString())
    {
        public MediaProblem Problem { get; } = problem;
        public string File { get; } = file;
    }

    private static int ClipNumber(string file) =>
        int.TryParse(Path.GetFileNameWithoutExtension(file).AsSpan("clip-".Length), out var n) ? n : 0;

    private FamilyResult Refuse(string key, string why, string? subject = null)
    {
        World.Log.Warning($"A family file or name was refused: {why}");
        return FamilyResult.Refused(key, why, subject);
    }

    /// <summary>
    /// On the worker: one subfolder, one caller, on its own (whatever it throws refuses that
    /// folder alone); a new or changed folder is taken whole, an unchanged one left alone, and one
    /// refused before with the same files is not read again. Touches the store and the folder
    /// only, never the scene. Returns what it gave, and what to remember of it if it was refused.
    /// </summary>
    private static (List<(FamilyResult Result, bool New)> Results, string? Name, RefusedFolder? Still) TakeOne(FolderStore store, string folder, List<(FamilyCallerRecord Record, StoredFolder Entry, bool Shown)> known, Dictionary<string, RefusedFolder> refused)
    {
        var results = new List<(FamilyResult, bool)>();
        var name = Path.GetFileName(folder);
        var shown = known.Count(k => k.Shown);
        var order = known.Select(k => k.Record.Order).DefaultIfEmpty(0).Max() + 1;
        try
        {
            var (result, fingerprint, remembered) = TakeFolder(store, folder, known, refused, ref shown, ref order);
            if (result == null)
            {
                // Unchanged since it was taken: what it holds that was not taken is still said, not logged.
                results.AddRange(SkippedFiles(folder).Select(r => (r, false)));
                return (results, null, null);
            }
            results.Add((result, !remembered));
            if (result.Ok)
            {
                results.AddRange(SkippedFiles(folder).Select(r => (r, true)));
            }
            else if (fingerprint != null)
            {
                return (results, name, new RefusedFolder { Fingerprint = fingerprint, MessageKey = result.MessageKey, Subject = result.Subject, Detail = result.Detail });
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // One folder's trouble never keeps the others, or the start, from going on.
            results.Add((FamilyResult.Refused(FamilyTexts.FolderUnreadable, $"a caller's folder could not be taken: {e.GetType().Name}", name), true));
        }
        return (results, null, null);
    }

    /// <summary>The files of a taken folder that are of kinds the game does not take, each named.</summary>
    private static IEnumerable<FamilyResult> SkippedFiles(string folder) =>
        Directory.EnumerateFiles(folder).Where(f => MediaKinds.FromName(f) == MediaKind.None && !Path.GetFileName(f).StartsWith('.'))
            .OrderBy(f => f, StringComparer.Ordinal)
            .Select(f => FamilyResult.Refused(FamilyTexts.ForKind(f), "a file in a caller's folder is of a kind the game does not take", Path.Combine(Path.GetFileName(folder), Path.GetFileName(f))));

    private static (FamilyResult? Result, string? Fingerprint, bool Remembered) TakeFolder(FolderStore store, string folder, List<(FamilyCallerRecord Record, StoredFolder Entry, bool Shown)> all, Dictionary<string, RefusedFolder> refused, ref int shown, ref int order)
    {
        var name = Path.GetFileName(folder);
        var known = all.FirstOrDefault(c => c.Record.Folder == name);
        string fingerprint;
        List<string> files;
        try
        {
            files = Directory.EnumerateFiles(folder).OrderBy(f => f, StringComparer.Ordinal).ToList();
            fingerprint = Fingerprint(files);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (FamilyResult.Refused(FamilyTexts.FolderUnreadable, "a caller's folder cannot be read", name), null, false);
        }
        if (known.Record != null && known.Record.Fingerprint == fingerprint)
        {
            return (null, fingerprint, false);
        }
        if (refused.TryGetValue(name, out var before) && before.Fingerprint == fingerprint)
        {
            return (FamilyResult.Refused(before.MessageKey, before.Detail, before.Subject), fingerprint, true);
        }
        var pictures = files.Where(f => MediaKinds.IsPicture(MediaKinds.FromName(f))).ToList();
        var sounds = files.Where(f => MediaKinds.IsSound(MediaKinds.FromName(f))).ToList();
        FamilyResult result;
        if (FamilyImport.NameProblem(name) is { } nameProblem)
        {
            result = FamilyResult.Refused(nameProblem, "a caller's folder has a name that cannot be taken");
        }
        else if (pictures.Count == 0)
        {
            // A phone's HEIC photo is said as such, with what to do.
            result = files.FirstOrDefault(f => FamilyTexts.ForKind(f) == FamilyTexts.Heic) is { } heic
                ? FamilyResult.Refused(FamilyTexts.Heic, "a caller's folder has a photo of a kind the game does not take", Path.GetFileName(heic))
                : FamilyResult.Refused(FamilyTexts.NoPhoto, "a caller's folder has no photo");
        }
        else if (pictures.Count > 1)
        {
            result = FamilyResult.Refused(FamilyTexts.TwoPhotos, "a caller's folder has more than one photo");
        }
        else if (sounds.Count > MaxClips)
        {
            result = FamilyResult.Refused(FamilyTexts.TooManyClips, "a caller's folder has more clips than a caller may");
        }
        else if (!known.Shown && shown >= MaxCallers)
        {
            // Not remembered: the folder is good, and is taken once a caller is removed.
            return (FamilyResult.Refused(FamilyTexts.TooManyCallers, "the family has the most callers it can", name), null, false);
        }
        else
        {
            // A changed folder is taken afresh: its photo and clips replace what was kept of it.
            var record = new FamilyCallerRecord
            {
                Name = name.Trim(),
                Order = known.Record?.Order ?? order++,
                Folder = name,
                Fingerprint = fingerprint,
                PhotoNumber = known.Record?.PhotoNumber ?? 0,
            };
            result = Write(store, record, known.Entry, pictures[0], sounds, FamilyTexts.Added);
            if (result.Ok && !known.Shown)
            {
                shown++;
            }
        }
        return (result.About(name), fingerprint, false);
    }

    private static string Fingerprint(IEnumerable<string> files)
    {
        var text = new StringBuilder();
        foreach (var file in files)
        {
            var info = new FileInfo(file);
            text.Append(info.Name).Append('\n').Append(info.Length).Append('\n').Append(info.LastWriteTimeUtc.Ticks).Append('\n');
        }
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())))[..16];
    }

    /// <summary>A folder refused, remembered with the files it held then and what was said of it.</summary>
    public sealed class RefusedFolder
    {
        public string Fingerprint { get; set; } = "";
        public string MessageKey { get; set; } = "";
        public string? Subject { get; set; }
        public string? Detail { get; set; }
    }

    private static Dictionary<string, RefusedFolder> ReadRefused(FolderStore store)
    {
        try
        {
            var path = Path.Combine(store.Root, RefusedFileName);
            if (File.Exists(path) && System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, RefusedFolder>>(File.ReadAllBytes(path)) is { } read)
            {
                return new Dictionary<string, RefusedFolder>(read.Where(r => r.Value is { Fingerprint: not null, MessageKey: not null }), StringComparer.Ordinal);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
        }
        return new Dictionary<string, RefusedFolder>(StringComparer.Ordinal);
    }

    /// <summary>Written beside the callers and renamed into place; if it cannot be written, the folders are only read again.</summary>
    private static void WriteRefused(FolderStore store, Dictionary<string, RefusedFolder> refused)
    {
        var path = Path.Combine(store.Root, RefusedFileName);
        try
        {
            if (refused.Count == 0)
            {
                File.Delete(path);
                return;
            }
            Directory.CreateDirectory(store.Root);
            var temporary = path + ".new";
            File.WriteAllBytes(temporary, System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(refused));
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private int NextOrder() => _all.Select(c => c.Record.Order).DefaultIfEmpty(0).Max() + 1;

    private static FamilyCallerRecord? ReadRecord(StoredFolder entry)
    {
        try
        {
            return FamilyCallerRecord.FromJson(File.ReadAllBytes(entry.File(FamilyCallerRecord.FileName)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static FamilyCaller Build(FamilyCallerRecord record, StoredFolder entry)
    {
        if (record.Removed || !File.Exists(entry.File(record.PortraitName)))
        {
            return new FamilyCaller(record, entry, null);
        }
        var id = "family-" + entry.Id;
        var portrait = new Sprite($"family/{entry.Id}/{record.PortraitName}", entry.File(record.PortraitName), FamilyImport.PortraitSize, FamilyImport.PortraitSize);
        var button = new Sprite($"family/{entry.Id}/{record.ButtonName}", entry.File(record.ButtonName), FamilyImport.ButtonSize, FamilyImport.ButtonSize);
        var clips = record.Clips.Select(c => new AudioClip($"family/{entry.Id}/{c.File}", entry.File(c.File), c.Seconds)).ToList();
        return new FamilyCaller(record, entry, AnimalScriptable.Family(id, record.Name, button, portrait, clips));
    }

    /// <summary>Hands the callers with a photo and at least one clip to the scheduler and the phone book.</summary>
    private void Publish()
    {
        if (callController == null)
        {
            return;
        }
        callController.familyCallers.Clear();
        foreach (var caller in Callers)
        {
            if (caller.Caller is { sounds.Count: > 0 } ringing)
            {
                callController.familyCallers.Add(ringing);
            }
        }
    }
}
