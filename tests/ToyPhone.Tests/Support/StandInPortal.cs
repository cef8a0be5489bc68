using System.Collections.Concurrent;
using Tmds.DBus.Protocol;
using ToyPhone.Desktop;

namespace ToyPhone.Tests.Support;

/// <summary>
/// A desktop portal's file chooser for tests, served on a private session bus: every OpenFile is
/// answered as the real portal does, with its Request object's path at once and the chooser's
/// Response signal after, here at once too, with the code and the URIs the test set (nobody is
/// there to click in a real chooser). What each call asked for is kept for the test to read.
/// </summary>
public sealed class StandInPortal : IDisposable, IPathMethodHandler
{
    private readonly DBusConnection _connection;

    /// <summary>One OpenFile call: the parent window, the title, and the options as text.</summary>
    public sealed record Asked(string ParentWindow, string Title, bool Multiple, string Filters, string? WindowName);

    private StandInPortal(DBusConnection connection) => _connection = connection;

    public static async Task<StandInPortal> Serve(string busAddress, uint code, params string[] uris)
    {
        var connection = new DBusConnection(busAddress);
        await connection.ConnectAsync();
        var portal = new StandInPortal(connection) { Code = code, Uris = uris };
        connection.AddMethodHandler(portal);
        await connection.RequestNameAsync(DesktopPortal.Service, RequestNameOptions.Default);
        return portal;
    }

    /// <summary>The Response's code: 0 chosen, 1 cancelled, 2 ended otherwise.</summary>
    public uint Code { get; set; }

    public string[] Uris { get; set; } = Array.Empty<string>();

    /// <summary>The X display on which to look up the name of the parent window, as a test of the handle; none when null.</summary>
    public string? Display { get; set; }

    public ConcurrentQueue<Asked> Calls { get; } = new();

    public string Path => DesktopPortal.ObjectPath;

    public bool HandlesChildPaths => false;

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        if (request.InterfaceAsString != DesktopPortal.FileChooserInterface || request.MemberAsString != "OpenFile")
        {
            context.ReplyUnknownMethodError();
            return default;
        }
        var reader = request.GetBodyReader();
        var parent = reader.ReadString();
        var title = reader.ReadString();
        var options = reader.ReadDictionaryOfStringToVariantValue();
        var sender = request.SenderAsString!;
        var handle = $"{DesktopPortal.ObjectPath}/request/{sender.TrimStart(':').Replace('.', '_')}/{options["handle_token"].GetString()}";
        Calls.Enqueue(new Asked(parent, title,
            options.TryGetValue("multiple", out var multiple) && multiple.GetBool(),
            options.TryGetValue("filters", out var filters) ? Filters(filters) : "",
            Display == null ? null : WindowName(parent)));
        using (var reply = context.CreateReplyWriter("o"))
        {
            reply.WriteObjectPath(handle);
            context.Reply(reply.CreateMessage());
        }
        using var signal = _connection.GetMessageWriter();
        signal.WriteSignalHeader(destination: sender, path: handle, @interface: DesktopPortal.RequestInterface, member: "Response", signature: "ua{sv}");
        signal.WriteUInt32(Code);
        signal.WriteDictionary(new Dictionary<string, VariantValue> { ["uris"] = VariantValue.Array(Uris) });
        _connection.TrySendMessage(signal.CreateMessage());
        return default;
    }

    /// <summary>The filters, a(sa(us)), as "name: 0 *.png 0 *.jpg; ..." (0 marks a glob, 1 a MIME type).</summary>
    private static string Filters(VariantValue filters) =>
        string.Join("; ", Enumerable.Range(0, filters.Count).Select(i => filters.GetItem(i)).Select(filter =>
        {
            var patterns = filter.GetItem(1);
            return filter.GetItem(0).GetString() + ": " + string.Join(" ", Enumerable.Range(0, patterns.Count)
                .Select(j => $"{patterns.GetItem(j).GetItem(0).GetUInt32()} {patterns.GetItem(j).GetItem(1).GetString()}"));
        }));

    /// <summary>The WM_NAME of the window an "x11:XID" handle names, read with xprop.</summary>
    private string? WindowName(string handle)
    {
        if (!handle.StartsWith("x11:", StringComparison.Ordinal))
        {
            return null;
        }
        using var xprop = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("xprop")
        {
            ArgumentList = { "-display", Display!, "-id", "0x" + handle[4..], "WM_NAME" },
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        var text = xprop.StandardOutput.ReadToEnd();
        xprop.WaitForExit();
        return text.Trim();
    }

    public void Dispose() => _connection.Dispose();
}
