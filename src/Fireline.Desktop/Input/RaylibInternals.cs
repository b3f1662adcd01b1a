using System.Runtime.InteropServices;
using Raylib_cs;

namespace Fireline.Desktop.Input;

/// <summary>
/// Functions of Raylib's window layer (GLFW, linked into its library without exports), found by name in the
/// library's own symbol table and checked to belong to the copy that is loaded. For what Raylib does not offer: every
/// mouse button event, a pad's GUID. A stripped or different library answers why not, and the caller falls back.
/// </summary>
internal static unsafe class RaylibInternals
{
    // An exported function whose symbol ties the file on disk to the library in memory.
    private const string AnchorSymbol = "InitWindow";

    /// <summary>The address of each named function in the loaded library; null, or why they cannot be had.</summary>
    public static string? Resolve(out nint[] addresses, params string[] names)
    {
        addresses = Array.Empty<nint>();
        if (!OperatingSystem.IsLinux()) return "only looked for on Linux";
        if (!NativeLibrary.TryLoad(Raylib.NativeLibName, typeof(Raylib).Assembly, null, out var library))
            return "the Raylib library cannot be found";
        if (!NativeLibrary.TryGetExport(library, AnchorSymbol, out var anchor)) return $"Raylib has no {AnchorSymbol}";
        DlInfo info;
        if (dladdr(anchor, &info) == 0 || info.FileName == 0 || info.Base == 0) return "the Raylib library's file is not known";
        string path = Marshal.PtrToStringUTF8(info.FileName) ?? "";
        byte[] image;
        try
        {
            image = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"{path} cannot be read ({e.Message})";
        }
        var found = ElfSymbols.Find(image, [AnchorSymbol, .. names]);
        if (found == null) return $"{path} has no symbol table";
        for (int i = 1; i < found.Length; i++)
            if (found[i] == 0) return $"{path} does not name {names[i - 1]}";
        // The file must be the one loaded: the exported function sits where its symbol says.
        if (info.Base + (nint)found[0] != anchor) return $"{path} is not the library in memory";
        addresses = new nint[names.Length];
        for (int i = 0; i < names.Length; i++) addresses[i] = info.Base + (nint)found[i + 1];
        return null;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint Base;
        public nint SymbolName;
        public nint SymbolAddress;
    }

    [DllImport("libc")]
    private static extern int dladdr(nint address, DlInfo* info);
}

/// <summary>Reads function addresses (relative to the load address) from a 64-bit little-endian ELF file's symbol table.</summary>
internal static class ElfSymbols
{
    private const int SymbolTable = 2;

    /// <summary>The value of each named symbol, 0 for one that is not there; null when the file has no symbol table.</summary>
    public static ulong[]? Find(ReadOnlySpan<byte> elf, params string[] names)
    {
        if (elf.Length < 64 || elf[0] != 0x7f || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F') return null;
        if (elf[4] != 2 || elf[5] != 1) return null; // 64-bit, little-endian
        ulong sectionsAt = U64(elf, 0x28);
        int sectionSize = U16(elf, 0x3A), sectionCount = U16(elf, 0x3C);
        if (sectionSize < 64 || sectionsAt == 0 || sectionsAt + (ulong)sectionSize * (ulong)sectionCount > (ulong)elf.Length) return null;
        var found = new ulong[names.Length];
        for (int s = 0; s < sectionCount; s++)
        {
            int header = (int)sectionsAt + s * sectionSize;
            if (U32(elf, header + 4) != SymbolTable) continue;
            ulong at = U64(elf, header + 24), size = U64(elf, header + 32), entry = U64(elf, header + 56);
            uint link = U32(elf, header + 40);
            if (entry < 24 || link >= sectionCount || at + size > (ulong)elf.Length) return null;
            int strings = (int)sectionsAt + (int)link * sectionSize;
            ulong stringsAt = U64(elf, strings + 24), stringsSize = U64(elf, strings + 32);
            if (stringsAt + stringsSize > (ulong)elf.Length) return null;
            var table = elf.Slice((int)stringsAt, (int)stringsSize);
            for (ulong e = at; e + entry <= at + size; e += entry)
            {
                int i = (int)e;
                uint name = U32(elf, i);
                ulong value = U64(elf, i + 8);
                if (value == 0 || name >= stringsSize || (elf[i + 4] & 0xf) != 2) continue; // functions only
                var rest = table[(int)name..];
                int end = rest.IndexOf((byte)0);
                if (end < 0) continue;
                var symbol = rest[..end];
                for (int n = 0; n < names.Length; n++)
                    if (found[n] == 0 && symbol.Length == names[n].Length && Matches(symbol, names[n])) found[n] = value;
            }
            return found;
        }
        return null;
    }

    private static bool Matches(ReadOnlySpan<byte> ascii, string name)
    {
        for (int i = 0; i < name.Length; i++)
            if (ascii[i] != name[i]) return false;
        return true;
    }

    private static ushort U16(ReadOnlySpan<byte> b, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(b[at..]);
    private static uint U32(ReadOnlySpan<byte> b, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(b[at..]);
    private static ulong U64(ReadOnlySpan<byte> b, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(b[at..]);
}
