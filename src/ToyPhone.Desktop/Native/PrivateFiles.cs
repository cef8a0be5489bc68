using System.Runtime.InteropServices;

namespace ToyPhone.Desktop.Native;

/// <summary>
/// Files and folders the game makes are its user's alone: the data folder holds the family's
/// photos and voices, the log and the settings, which no other user of the computer should read.
/// The process's file creation mask does it for every writer at once (the settings, the log, the
/// analytics, the family store, and whatever they add later), rather than each remembering a mode.
/// </summary>
internal static partial class PrivateFiles
{
    /// <summary>Group and others get nothing: new files are 0600, new folders 0700. Windows keeps its own rights (the user's folder).</summary>
    public static void ForThisProcess()
    {
        if (!OperatingSystem.IsWindows())
        {
            Umask(Convert.ToUInt32("077", 8));
        }
    }

    [LibraryImport("libc", EntryPoint = "umask")]
    private static partial uint Umask(uint mask);
}
