using Tmds.DBus.Protocol;
using ToyPhone.Engine.Logging;

namespace ToyPhone.Desktop;

/// <summary>
/// The desktop portal's file chooser on the session bus (org.freedesktop.portal.FileChooser): the
/// chooser of whatever desktop runs, GNOME's, KDE's or a sandbox's, without a program of its own
/// on the PATH. OpenFile answers at once with a Request object; the chosen files come later, in
/// that object's Response signal, as file:// URIs. The signal is watched before the call, at the
/// path the portal will use, so that a quick answer is not missed.
/// </summary>
public static class DesktopPortal
{
    public const string Service = "org.freedesktop.portal.Desktop";
    public const string ObjectPath = "/org/freedesktop/portal/desktop";
    public const string FileChooserInterface = "org.freedesktop.portal.FileChooser";
    public const string RequestInterface = "org.freedesktop.portal.Request";

    /// <summary>The answer to OpenFile comes before the chooser opens; a portal silent this long is taken for none.</summary>
    private static readonly TimeSpan CallWait = TimeSpan.FromSeconds(10);

    private const uint Chosen = 0;

    /// <summary>
    /// Opens the portal's chooser for several files above <paramref name="parentWindow"/> ("x11:XID",
    /// or "" when the game has no window the portal can name) and waits until it closes: the chosen
    /// local files, empty when cancelled; null when no portal answers (no session bus, no portal on
    /// it, or one without a file chooser), so that the caller tries another chooser.
    /// </summary>
    public static async Task<IReadOnlyList<string>?> OpenFiles(string? busAddress, string parentWindow, string title, string filterName, IReadOnlyList<string> patterns, EngineLog log)
    {
        if (string.IsNullOrEmpty(busAddress))
        {
            return null;
        }
        using var connection = new DBusConnection(busAddress);
        try
        {
            await connection.ConnectAsync();
        }
        catch (Exception e) when (e is DBusConnectionException or IOException or ArgumentException or System.Net.Sockets.SocketException)
        {
            return null;
        }
        var token = "toyphone" + Guid.NewGuid().ToString("N");
        var expected = $"{ObjectPath}/request/{connection.UniqueName!.TrimStart(':').Replace('.', '_')}/{token}";
        var response = new TaskCompletionSource<(uint Code, string[] Uris)>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var watch = await WatchResponse(connection, expected, response);
        string handle;
        try
        {
            handle = await connection.CallMethodAsync(OpenFileCall(connection, parentWindow, title, filterName, patterns, token),
                (message, _) => message.GetBodyReader().ReadObjectPathAsString()).WaitAsync(CallWait);
        }
        catch (DBusErrorReplyException e)
        {
            // org.freedesktop.DBus.Error.ServiceUnknown (no portal), UnknownMethod or UnknownInterface (a portal without a chooser).
            log.Info($"The desktop portal has no file chooser ({e.ErrorName}); the system's chooser program is tried");
            return null;
        }
        catch (Exception e) when (e is TimeoutException or DBusConnectionException)
        {
            log.Warning($"The desktop portal did not answer ({e.GetType().Name}); the system's chooser program is tried");
            return null;
        }
        // A portal older than the handle_token option names its Request object its own way.
        using var moved = handle == expected ? null : await WatchResponse(connection, handle, response);
        var ended = await Task.WhenAny(response.Task, connection.DisconnectedAsync());
        if (ended != response.Task)
        {
            log.Warning("The desktop portal went away while its file chooser was open");
            return Array.Empty<string>();
        }
        var (code, uris) = response.Task.Result;
        if (code != Chosen)
        {
            return Array.Empty<string>();
        }
        var paths = LocalPaths(uris);
        if (paths.Count < uris.Length)
        {
            log.Warning($"The file chooser gave {uris.Length - paths.Count} file(s) that are not on this computer; they are left out");
        }
        return paths;
    }

    /// <summary>
    /// The local paths of file:// URIs, percent-escapes decoded; anything else (another scheme, a
    /// file on another host, a path with a NUL in it) is left out.
    /// </summary>
    public static IReadOnlyList<string> LocalPaths(IEnumerable<string> uris)
    {
        var paths = new List<string>();
        foreach (var text in uris)
        {
            // On Unix a bare path also parses as a file URI; the portal only ever sends written-out ones.
            if (!text.StartsWith("file:", StringComparison.OrdinalIgnoreCase) || !Uri.TryCreate(text, UriKind.Absolute, out var uri) || !uri.IsFile
                || !(uri.Host.Length == 0 || uri.Host.Equals("localhost", StringComparison.OrdinalIgnoreCase))
                || uri.Query.Length > 0 || uri.Fragment.Length > 0)
            {
                continue;
            }
            var path = Uri.UnescapeDataString(uri.AbsolutePath);
            if (path.Contains('\0') || !Path.IsPathFullyQualified(path))
            {
                continue;
            }
            paths.Add(Path.GetFullPath(path));
        }
        return paths;
    }

    private static MessageBuffer OpenFileCall(DBusConnection connection, string parentWindow, string title, string filterName, IReadOnlyList<string> patterns, string token)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: FileChooserInterface, member: "OpenFile", signature: "ssa{sv}");
        writer.WriteString(parentWindow);
        writer.WriteString(title);
        var options = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("handle_token");
        writer.WriteVariantString(token);
        writer.WriteDictionaryEntryStart();
        writer.WriteString("multiple");
        writer.WriteVariantBool(true);
        writer.WriteDictionaryEntryStart();
        writer.WriteString("modal");
        writer.WriteVariantBool(true);
        // One filter of glob patterns: a(sa(us)), the 0 before each pattern saying it is a glob.
        writer.WriteDictionaryEntryStart();
        writer.WriteString("filters");
        writer.WriteSignature("a(sa(us))");
        var filters = writer.WriteArrayStart(DBusType.Struct);
        writer.WriteStructureStart();
        writer.WriteString(filterName);
        var globs = writer.WriteArrayStart(DBusType.Struct);
        foreach (var pattern in patterns)
        {
            writer.WriteStructureStart();
            writer.WriteUInt32(0);
            writer.WriteString(pattern);
        }
        writer.WriteArrayEnd(globs);
        writer.WriteArrayEnd(filters);
        writer.WriteDictionaryEnd(options);
        return writer.CreateMessage();
    }

    private static async Task<IDisposable> WatchResponse(DBusConnection connection, string path, TaskCompletionSource<(uint Code, string[] Uris)> response) =>
        await connection.AddMatchAsync(
            new MatchRule { Type = MessageType.Signal, Interface = RequestInterface, Member = "Response", Path = path },
            (message, _) =>
            {
                var reader = message.GetBodyReader();
                var code = reader.ReadUInt32();
                var results = reader.ReadDictionaryOfStringToVariantValue();
                var uris = results.TryGetValue("uris", out var value) && value.Type == VariantValueType.Array ? value.GetArray<string>() : Array.Empty<string>();
                return (code, uris);
            },
            (Notification<(uint Code, string[] Uris)> n) =>
            {
                if (n.HasValue)
                {
                    response.TrySetResult(n.Value);
                }
            },
            emitOnCapturedContext: false);
}
