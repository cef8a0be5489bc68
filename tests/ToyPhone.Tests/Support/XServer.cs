using System.Diagnostics;
using System.Net.Sockets;

namespace ToyPhone.Tests.Support;

/// <summary>
/// A private Xvfb screen for a test that opens the real window, on a display number of the test
/// run's own, ended with SIGTERM so that it takes its lock and socket files with it.
/// </summary>
public sealed class XServer : IDisposable
{
    private readonly Process _server;

    private XServer(Process server, string display)
    {
        _server = server;
        Display = display;
    }

    /// <summary>The display to set as DISPLAY, for example ":93".</summary>
    public string Display { get; }

    /// <summary>Starts a screen of that size and waits until it takes connections; null where there is no Xvfb (CI installs one).</summary>
    public static XServer? Start(int width, int height, int offset = 0)
    {
        var xvfb = new[] { "/usr/bin/Xvfb", "/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (xvfb == null)
        {
            Console.Error.WriteLine("skipped: no Xvfb to open a window in");
            return null;
        }
        var number = 90 + offset * 100 + Environment.ProcessId % 100;
        var display = ":" + number;
        var server = Process.Start(new ProcessStartInfo(xvfb) { ArgumentList = { display, "-nolisten", "tcp", "-screen", "0", $"{width}x{height}x24" }, UseShellExecute = false, RedirectStandardError = true })!;
        server.BeginErrorReadLine();
        var started = new XServer(server, display);
        try
        {
            started.WaitForConnections(number);
        }
        catch
        {
            started.Dispose();
            throw;
        }
        return started;
    }

    /// <summary>
    /// Waits until the X server takes connections on its socket: a window started before then
    /// finds no server (a busy machine can take seconds to start one).
    /// </summary>
    private void WaitForConnections(int number)
    {
        var socketPath = new UnixDomainSocketEndPoint($"/tmp/.X11-unix/X{number}");
        var waited = Stopwatch.StartNew();
        while (true)
        {
            Assert.False(_server.HasExited, $"Xvfb ended before it took connections on :{number}");
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(60), $"Xvfb took no connections on :{number} within a minute");
            using var probe = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                probe.Connect(socketPath);
                return;
            }
            catch (SocketException)
            {
                Thread.Sleep(20);
            }
        }
    }

    public void Dispose()
    {
        using (var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-s", "TERM", _server.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) }, UseShellExecute = false })!)
        {
            kill.WaitForExit();
        }
        if (!_server.WaitForExit(TimeSpan.FromSeconds(10)))
        {
            _server.Kill();
            _server.WaitForExit();
        }
        _server.Dispose();
    }
}
