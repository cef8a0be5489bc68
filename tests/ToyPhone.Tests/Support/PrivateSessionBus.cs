using System.Diagnostics;

namespace ToyPhone.Tests.Support;

/// <summary>
/// A session bus of a test's own (dbus-daemon on a socket in a temp folder), on which no service
/// of the machine can be started: only what the test serves on it answers.
/// </summary>
public sealed class PrivateSessionBus : IDisposable
{
    private readonly Process _daemon;
    private readonly string _folder;

    private PrivateSessionBus(Process daemon, string folder, string address)
    {
        _daemon = daemon;
        _folder = folder;
        Address = address;
    }

    /// <summary>The address to connect to, as DBUS_SESSION_BUS_ADDRESS holds it.</summary>
    public string Address { get; }

    /// <summary>Starts the bus; null where there is no dbus-daemon (CI installs one).</summary>
    public static PrivateSessionBus? Start()
    {
        var daemon = new[] { "/usr/bin/dbus-daemon", "/bin/dbus-daemon" }.FirstOrDefault(File.Exists);
        if (daemon == null)
        {
            Console.Error.WriteLine("skipped: no dbus-daemon for a private session bus");
            return null;
        }
        var folder = Directory.CreateTempSubdirectory("toyphone-bus-").FullName;
        var config = Path.Combine(folder, "bus.conf");
        // No service folders: nothing is started on demand, so a portal of the machine never answers here.
        File.WriteAllText(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN" "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>unix:path={folder}/bus</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*" eavesdrop="true"/>
                <allow eavesdrop="true"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        var process = Process.Start(new ProcessStartInfo(daemon)
        {
            ArgumentList = { "--config-file=" + config, "--nofork", "--print-address" },
            UseShellExecute = false,
            RedirectStandardOutput = true,
        })!;
        var address = process.StandardOutput.ReadLine();
        if (string.IsNullOrEmpty(address))
        {
            process.Kill();
            process.Dispose();
            Directory.Delete(folder, recursive: true);
            throw new InvalidOperationException("dbus-daemon printed no address");
        }
        return new PrivateSessionBus(process, folder, address.Trim());
    }

    public void Dispose()
    {
        try
        {
            _daemon.Kill();
            _daemon.WaitForExit();
        }
        catch (InvalidOperationException)
        {
        }
        _daemon.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
