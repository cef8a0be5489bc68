using System.Runtime.InteropServices;
using System.Text;
using ToyPhone.Engine.Settings;

namespace ToyPhone.Desktop.Native;

/// <summary>
/// Puts the settings file in place with Linux's own calls (open, write, fsync, rename), the same
/// steps as .NET's, without the handle object .NET makes for every file it opens: a save, and so
/// a call that raises a stored counter, allocates nothing. The two file names are encoded once.
/// Failures throw the exceptions .NET's file calls would, naming the file.
/// </summary>
public sealed unsafe partial class PosixFileReplacer : IFileReplacer
{
    // Linux's values, the same on x86-64 and ARM64.
    private const int WriteOnly = 0x1;
    private const int Create = 0x40;
    private const int Truncate = 0x200;
    private const int CloseOnExec = 0x80000;
    private const int ReadWriteForAll = 0x1B6; // 0666, less the umask, as .NET creates files
    private const int Interrupted = 4; // EINTR

    private EncodedName _path;
    private EncodedName _temp;

    private PosixFileReplacer()
    {
    }

    /// <summary>This replacer on Linux; .NET's own elsewhere (macOS wants its own flush, Windows its own calls).</summary>
    public static IFileReplacer ForThisSystem() => OperatingSystem.IsLinux() ? new PosixFileReplacer() : ManagedFileReplacer.Instance;

    public void Replace(string path, string temp, ReadOnlySpan<byte> content)
    {
        var pathName = _path.Of(path);
        var tempName = _temp.Of(temp);
        fixed (byte* tempBytes = tempName)
        fixed (byte* pathBytes = pathName)
        {
            try
            {
                WriteFile(tempBytes, temp, content);
                if (Rename(tempBytes, pathBytes) != 0)
                {
                    throw Failure(Marshal.GetLastPInvokeError(), path, opening: false);
                }
            }
            catch
            {
                // A half-written temporary file only takes room on a disk that has none to spare.
                Unlink(tempBytes);
                throw;
            }
        }
    }

    private static void WriteFile(byte* name, string temp, ReadOnlySpan<byte> content)
    {
        int fd;
        do
        {
            fd = Open(name, WriteOnly | Create | Truncate | CloseOnExec, ReadWriteForAll);
        }
        while (fd < 0 && Marshal.GetLastPInvokeError() == Interrupted);
        if (fd < 0)
        {
            throw Failure(Marshal.GetLastPInvokeError(), temp, opening: true);
        }
        try
        {
            fixed (byte* bytes = content)
            {
                var done = 0;
                while (done < content.Length)
                {
                    var wrote = Write(fd, bytes + done, (nint)(content.Length - done));
                    if (wrote < 0)
                    {
                        var error = Marshal.GetLastPInvokeError();
                        if (error == Interrupted)
                        {
                            continue;
                        }
                        throw Failure(error, temp, opening: false);
                    }
                    done += (int)wrote;
                }
            }
            if (FileSync(fd) != 0)
            {
                throw Failure(Marshal.GetLastPInvokeError(), temp, opening: false);
            }
        }
        finally
        {
            Close(fd);
        }
    }

    /// <summary>
    /// The exception .NET's file calls throw for <paramref name="errno"/>, with their wording; a
    /// folder where a file is opened is refused access, one renamed over is an input-output error.
    /// </summary>
    private static Exception Failure(int errno, string path, bool opening) => errno switch
    {
        2 => new DirectoryNotFoundException($"Could not find a part of the path '{path}'."), // ENOENT
        1 or 13 => new UnauthorizedAccessException($"Access to the path '{path}' is denied."), // EPERM, EACCES
        21 when opening => new UnauthorizedAccessException($"Access to the path '{path}' is denied."), // EISDIR
        36 => new PathTooLongException($"The path '{path}' is too long, or a component of the specified path is too long."), // ENAMETOOLONG
        _ => new IOException($"{Marshal.GetPInvokeErrorMessage(errno)} : '{path}'", errno),
    };

    /// <summary>A file name as the system takes it: UTF-8 ending in a zero, made again only when the name changes.</summary>
    private struct EncodedName
    {
        private string? _name;
        private byte[]? _bytes;

        public byte[] Of(string name)
        {
            if (!ReferenceEquals(name, _name) || _bytes == null)
            {
                var bytes = new byte[Encoding.UTF8.GetByteCount(name) + 1];
                Encoding.UTF8.GetBytes(name, bytes);
                _bytes = bytes;
                _name = name;
            }
            return _bytes;
        }
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true)]
    private static partial int Open(byte* path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
    private static partial nint Write(int fd, byte* buffer, nint count);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int FileSync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "rename", SetLastError = true)]
    private static partial int Rename(byte* from, byte* to);

    [LibraryImport("libc", EntryPoint = "unlink")]
    private static partial int Unlink(byte* path);
}
