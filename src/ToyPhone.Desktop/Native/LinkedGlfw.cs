using System.Runtime.InteropServices;
using Raylib_cs;

namespace ToyPhone.Desktop.Native;

/// <summary>
/// The GLFW functions linked inside raylib's Linux and macOS libraries, which raylib does not
/// export: found by their offsets in the library's symbol table (ELF's .symtab, Mach-O's
/// LC_SYMTAB) from the address it was loaded at. They give the window's X11 connection (so that
/// a grab is made by the client that reads the window's events), its mouse button callback (so
/// that a press is seen however soon it is released), and on Linux GLFW's own start with its
/// error (so that a missing X server ends the start with a message: raylib goes on past a failed
/// start and calls OpenGL functions it never loaded). Null on Windows, whose raylib.dll holds no
/// names of GLFW's at all, or when the library has no symbol table.
/// </summary>
public sealed unsafe class LinkedGlfw
{
    private const string Anchor = "InitWindow";

    private static readonly string[] Functions = { "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwGetX11Display", "glfwGetX11Window", "glfwInit", "glfwGetError" };

    /// <summary>On macOS GLFW speaks Cocoa: no X11 functions.</summary>
    private static readonly string[] MacFunctions = { "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwInit", "glfwGetError" };

    /// <summary>Every name the window looks up in raylib's Linux symbol table; packaging checks the shipped library for them.</summary>
    public static IReadOnlyList<string> SymbolsNeeded { get; } = Functions.Prepend(Anchor).ToArray();

    /// <summary>Every name the window looks up in the symbol table of raylib's macOS library.</summary>
    public static IReadOnlyList<string> MacSymbolsNeeded { get; } = MacFunctions.Prepend(Anchor).ToArray();

    private LinkedGlfw(IReadOnlyDictionary<string, nint> at, bool startsFirst)
    {
        _currentContext = (delegate* unmanaged[Cdecl]<nint>)at["glfwGetCurrentContext"];
        _setMouseButtonCallback = (delegate* unmanaged[Cdecl]<nint, nint, nint>)at["glfwSetMouseButtonCallback"];
        _x11Display = (delegate* unmanaged[Cdecl]<nint>)at.GetValueOrDefault("glfwGetX11Display");
        _x11Window = (delegate* unmanaged[Cdecl]<nint, nuint>)at.GetValueOrDefault("glfwGetX11Window");
        _init = (delegate* unmanaged[Cdecl]<int>)at["glfwInit"];
        _getError = (delegate* unmanaged[Cdecl]<nint*, int>)at["glfwGetError"];
        _startsFirst = startsFirst;
    }

    private readonly delegate* unmanaged[Cdecl]<nint> _currentContext;
    private readonly delegate* unmanaged[Cdecl]<nint, nint, nint> _setMouseButtonCallback;
    private readonly delegate* unmanaged[Cdecl]<nint> _x11Display;
    private readonly delegate* unmanaged[Cdecl]<nint, nuint> _x11Window;
    private readonly delegate* unmanaged[Cdecl]<int> _init;
    private readonly delegate* unmanaged[Cdecl]<nint*, int> _getError;
    private readonly bool _startsFirst;

    /// <summary>The window (GLFW's handle), once it is open.</summary>
    public nint Window => _currentContext();

    /// <summary>GLFW's own connection to the X server (0 when GLFW does not run on X11).</summary>
    public nint X11Display => _x11Display == null ? 0 : _x11Display();

    /// <summary>The window's X11 id (raylib's window handle on Linux is GLFW's handle, not this).</summary>
    public nuint X11Window => _x11Window == null ? 0 : _x11Window(Window);

    /// <summary>Sets the window's mouse button callback and returns the one it replaces.</summary>
    public nint SetMouseButtonCallback(nint callback) => _setMouseButtonCallback(Window, callback);

    /// <summary>
    /// Starts GLFW (on the main thread, before raylib's InitWindow, whose own start then finds it
    /// done); false, with GLFW's description of what failed, when there is no display to open.
    /// </summary>
    public bool TryInit(out string failure)
    {
        failure = "";
        // On macOS raylib sets GLFW's Cocoa hints before its own start, which must come first.
        if (!_startsFirst || _init() != 0)
        {
            return true;
        }
        nint description = 0;
        var code = _getError(&description);
        failure = description != 0 ? Marshal.PtrToStringUTF8(description)! : $"GLFW error {code}";
        return false;
    }

    /// <summary>Finds the functions, or says why not (null, with the reason for the log).</summary>
    public static LinkedGlfw? Find(out string why)
    {
        why = "";
        if (OperatingSystem.IsWindows())
        {
            why = "raylib's Windows library names no GLFW functions";
            return null;
        }
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            why = "not on Linux nor macOS";
            return null;
        }
        if (!NativeLibrary.TryLoad(Raylib.NativeLibName, typeof(Raylib).Assembly, null, out var raylib)
            || !NativeLibrary.TryGetExport(raylib, Anchor, out var anchor))
        {
            why = "raylib's library was not found";
            return null;
        }
        if (LibraryOf(anchor) is not { } library)
        {
            why = "raylib's library file could not be named";
            return null;
        }
        var mac = OperatingSystem.IsMacOS();
        var needed = mac ? MacSymbolsNeeded : SymbolsNeeded;
        var symbols = mac ? MachOSymbols.Find(library.Path, needed, MachOSymbols.ThisProcessor) : ElfSymbols.Find(library.Path, needed);
        if (symbols.Count < needed.Count)
        {
            why = $"\"{library.Path}\" has no symbol table naming GLFW's functions";
            return null;
        }
        var loadedAt = anchor - (nint)symbols[Anchor];
        // (On macOS the loader gives the Mach header's address, not the load address ELF's offsets count from.)
        if (!mac && library.LoadedAt != 0 && library.LoadedAt != loadedAt)
        {
            why = $"\"{library.Path}\" is not the file that was loaded";
            return null;
        }
        return new LinkedGlfw(symbols.Where(s => s.Key != Anchor).ToDictionary(s => s.Key, s => loadedAt + (nint)s.Value), startsFirst: !mac);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint FileBase;
        public nint SymbolName;
        public nint SymbolAddress;
    }

    /// <summary>The file and load address of the library holding an address, from the dynamic loader.</summary>
    private static (string Path, nint LoadedAt)? LibraryOf(nint address)
    {
        foreach (var name in OperatingSystem.IsMacOS() ? new[] { "/usr/lib/libSystem.B.dylib" } : new[] { "libc.so.6", "libdl.so.2" })
        {
            if (NativeLibrary.TryLoad(name, out var libc) && NativeLibrary.TryGetExport(libc, "dladdr", out var dladdr))
            {
                DlInfo info;
                if (((delegate* unmanaged[Cdecl]<nint, DlInfo*, int>)dladdr)(address, &info) != 0 && info.FileName != 0)
                {
                    return (Marshal.PtrToStringUTF8(info.FileName)!, info.FileBase);
                }
            }
        }
        return null;
    }
}
