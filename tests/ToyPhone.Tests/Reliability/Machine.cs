using System.Diagnostics;

namespace ToyPhone.Tests.Reliability;

/// <summary>What this machine lets a test do to the outside world: mount a small disk, act as another user.</summary>
public static class Machine
{
    private static readonly Lazy<string?> WhyNoMounts = new(ProbeMounts);

    /// <summary>Null when small tmpfs disks can be mounted here, else why not.</summary>
    public static string? CannotMount => WhyNoMounts.Value;

    public static bool IsRoot => Environment.UserName == "root" || Run("id", "-u").Trim() == "0";

    /// <summary>Runs a system command and returns its output; fails the test when it fails.</summary>
    public static string Run(string command, params string[] args)
    {
        var start = new ProcessStartInfo(command) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd();
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{command} {string.Join(' ', args)}: exit {p.ExitCode}: {errors}");
        }
        return output;
    }

    private static string? ProbeMounts()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "small disks are tmpfs mounts, which only Linux has";
        }
        try
        {
            if (!IsRoot)
            {
                return "mounting a small tmpfs disk needs root (CI runs as root)";
            }
            using var disk = new SmallDisk(64);
            return null;
        }
        catch (Exception e)
        {
            return "this machine refuses to mount a small tmpfs disk: " + e.Message;
        }
    }
}

/// <summary>A small tmpfs disk mounted for one test, to be filled up or made read-only.</summary>
public sealed class SmallDisk : IDisposable
{
    public SmallDisk(int kilobytes)
    {
        Path = Directory.CreateTempSubdirectory("toyphone-disk-").FullName;
        Machine.Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k,mode=0777", "tmpfs", Path);
    }

    public string Path { get; }

    /// <summary>Fills the disk to the last byte with a file of its own.</summary>
    public void Fill()
    {
        using var filler = new FileStream(System.IO.Path.Combine(Path, "filler"), FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[4096];
        try
        {
            while (true)
            {
                filler.Write(block);
                filler.Flush();
            }
        }
        catch (IOException)
        {
        }
        // Whatever room a block did not fit in goes too.
        try
        {
            while (true)
            {
                filler.Write(block, 0, 1);
                filler.Flush();
            }
        }
        catch (IOException)
        {
        }
    }

    public void Free() => File.Delete(System.IO.Path.Combine(Path, "filler"));

    public void MakeReadOnly() => Machine.Run("mount", "-o", "remount,ro", Path);

    public void MakeWritable() => Machine.Run("mount", "-o", "remount,rw", Path);

    public void Dispose()
    {
        try
        {
            Machine.Run("umount", Path);
            Directory.Delete(Path);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
        }
    }
}

/// <summary>A test that needs a small disk of its own; skipped, with the reason, where the machine does not allow one.</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (Machine.CannotMount is { } why)
        {
            Skip = why;
        }
    }
}

/// <summary>A test that plays the game as another user, to meet files it may not read; skipped where that cannot be done.</summary>
public sealed class OtherUserFactAttribute : FactAttribute
{
    public OtherUserFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || !Machine.IsRoot)
        {
            Skip = "acting as another user needs root (CI runs as root)";
        }
        else if (!File.Exists("/usr/bin/setpriv") && !File.Exists("/bin/setpriv"))
        {
            Skip = "setpriv is not installed";
        }
        else if (!OthersMayRun(ToyPhoneProcess.Program))
        {
            Skip = "another user cannot reach the built game here (a folder on its path is closed to others, as a private temporary folder is)";
        }
    }

    /// <summary>True when a user who owns none of the folders may read the file and pass through every folder above it.</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static bool OthersMayRun(string path)
    {
        if (!File.Exists(path) || !File.GetUnixFileMode(path).HasFlag(UnixFileMode.OtherRead))
        {
            return false;
        }
        for (var dir = Path.GetDirectoryName(Path.GetFullPath(path)); !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
        {
            if (!File.GetUnixFileMode(dir).HasFlag(UnixFileMode.OtherExecute))
            {
                return false;
            }
        }
        return true;
    }
}
