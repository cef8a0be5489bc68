using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace ToyPhone.Desktop.Native;

/// <summary>
/// Reads the symbol table (LC_SYMTAB) of a 64-bit little-endian Mach-O library, or of the slice
/// for one processor in a universal file: the local symbols too, not only the exported ones.
/// Raylib's macOS library links GLFW in without exporting it; its symbol table still names
/// GLFW's functions, as local text symbols ("t _glfwSetMouseButtonCallback" to nm).
/// </summary>
public static class MachOSymbols
{
    private const uint Magic64 = 0xfeedfacf;
    private const uint FatMagic = 0xcafebabe;
    private const uint CommandSymbolTable = 0x2;
    private const byte TypeMask = 0x0e;
    private const byte DefinedInSection = 0x0e;
    private const byte Debugging = 0xe0;

    /// <summary>The processor types of Mach-O's headers.</summary>
    public const int X86_64 = 0x01000007;
    public const int Arm64 = 0x0100000c;

    /// <summary>This process's processor, as a Mach-O header names it.</summary>
    public static int ThisProcessor => RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? Arm64 : X86_64;

    /// <summary>
    /// The offsets from the library's load address of those of <paramref name="names"/> (C names,
    /// without Mach-O's leading underscore) that the file's symbol table defines; empty when the
    /// file is not such a library or has no slice for <paramref name="processor"/>.
    /// </summary>
    public static Dictionary<string, ulong> Find(string path, IReadOnlyCollection<string> names, int processor)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return found;
        }
        if (Slice(file, processor) is not { } slice)
        {
            return found;
        }
        ReadOnlySpan<byte> macho = file.AsSpan(slice.Offset, slice.Length);
        var commands = (int)BinaryPrimitives.ReadUInt32LittleEndian(macho[16..]);
        var wanted = new HashSet<string>(names.Select(n => "_" + n), StringComparer.Ordinal);
        var at = 32;
        for (var c = 0; c < commands && at + 8 <= macho.Length; c++)
        {
            var command = BinaryPrimitives.ReadUInt32LittleEndian(macho[at..]);
            var size = (int)BinaryPrimitives.ReadUInt32LittleEndian(macho[(at + 4)..]);
            if (size < 8 || at + size > macho.Length)
            {
                return found;
            }
            if (command == CommandSymbolTable && size >= 24)
            {
                var symbolsAt = (long)BinaryPrimitives.ReadUInt32LittleEndian(macho[(at + 8)..]);
                var count = (long)BinaryPrimitives.ReadUInt32LittleEndian(macho[(at + 12)..]);
                var stringsAt = (long)BinaryPrimitives.ReadUInt32LittleEndian(macho[(at + 16)..]);
                var stringsSize = (long)BinaryPrimitives.ReadUInt32LittleEndian(macho[(at + 20)..]);
                if (symbolsAt + count * 16 > macho.Length || stringsAt + stringsSize > macho.Length)
                {
                    return found;
                }
                var strings = macho.Slice((int)stringsAt, (int)stringsSize);
                for (var s = 0; s < count; s++)
                {
                    // nlist_64: name offset (4), type (1), section (1), description (2), value (8).
                    var symbol = macho.Slice((int)(symbolsAt + s * 16), 16);
                    var type = symbol[4];
                    var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                    var value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                    if ((type & Debugging) != 0 || (type & TypeMask) != DefinedInSection || value == 0 || nameAt <= 0 || nameAt >= strings.Length)
                    {
                        continue;
                    }
                    var rest = strings[nameAt..];
                    var length = rest.IndexOf((byte)0);
                    var name = Encoding.ASCII.GetString(length < 0 ? rest : rest[..length]);
                    if (wanted.Contains(name))
                    {
                        found[name[1..]] = value;
                    }
                }
            }
            at += size;
        }
        return found;
    }

    /// <summary>Where the 64-bit Mach-O for the processor is in the file: all of it, or one slice of a universal file.</summary>
    private static (int Offset, int Length)? Slice(ReadOnlySpan<byte> file, int processor)
    {
        if (file.Length < 32)
        {
            return null;
        }
        if (BinaryPrimitives.ReadUInt32LittleEndian(file) == Magic64)
        {
            return BinaryPrimitives.ReadInt32LittleEndian(file[4..]) == processor ? (0, file.Length) : null;
        }
        if (BinaryPrimitives.ReadUInt32BigEndian(file) != FatMagic)
        {
            return null;
        }
        // The universal header is big-endian: a count, then (type, subtype, offset, size, align) a slice.
        var slices = BinaryPrimitives.ReadUInt32BigEndian(file[4..]);
        for (var i = 0; i < slices && 8 + (i + 1) * 20 <= file.Length; i++)
        {
            var entry = file.Slice(8 + i * 20, 20);
            var offset = BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
            var size = BinaryPrimitives.ReadUInt32BigEndian(entry[12..]);
            if (BinaryPrimitives.ReadInt32BigEndian(entry) == processor && (long)offset + size <= file.Length && size >= 32
                && BinaryPrimitives.ReadUInt32LittleEndian(file[(int)offset..]) == Magic64)
            {
                return ((int)offset, (int)size);
            }
        }
        return null;
    }
}
