using System.Runtime.InteropServices;

namespace ToyPhone.Desktop.Native;

/// <summary>
/// The process's native environment, which the C libraries the game loads read; .NET keeps a copy
/// of its own, and setting a variable there does not reach them.
/// </summary>
internal static partial class PosixEnvironment
{
    /// <summary>Sets a variable, replacing any value it had; false when the C library refused.</summary>
    public static bool Set(string name, string value) => SetEnv(name, value, 1) == 0;

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
