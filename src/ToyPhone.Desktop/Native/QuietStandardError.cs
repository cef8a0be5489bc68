/*
 * Silences whatever the process, native libraries included, writes to descriptor 2 by swapping the
 * descriptor itself: Begin keeps a duplicate of the old target, and Dispose puts it back.
 */
using System.Runtime.InteropServices;

namespace ToyPhone.Desktop.Native;

/// <summary>Points the process's standard error (file 2) at /dev/null for a while, on Linux.</summary>
internal sealed partial class QuietStandardError : IDisposable
{
    private const int StandardError = 2;
    private readonly int _saved;

    private QuietStandardError(int saved)
    {
        _saved = saved;
    }

    /// <summary>
    /// Null means nothing was redirected; a using statement accepts that and disposes nothing.
    /// </summary>
    public static IDisposable? Begin()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        var saved = Dup(StandardError);
        var nothing = Open("/dev/null", 1 /* O_WRONLY */);
        // Each call returns -1 on failure, so only descriptors really obtained are closed below.
        if (saved < 0 || nothing < 0 || Dup2(nothing, StandardError) < 0)
        {
            if (saved >= 0) Close(saved);
            if (nothing >= 0) Close(nothing);
            return null;
        }
        // Descriptor 2 now holds /dev/null open by itself; saved stays open for Dispose.
        Close(nothing);
        return new QuietStandardError(saved);
    }

    public void Dispose()
    {
        // Restore first: dup2 needs _saved still open.
        Dup2(_saved, StandardError);
        Close(_saved);
    }

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int from, int to);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
