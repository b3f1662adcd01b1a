using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Fireline.Engine;
using Raylib_cs;

namespace Fireline.Desktop.Input;

/// <summary>
/// Every mouse button press and release the window system delivers, in order. Raylib keeps only the state a button
/// is in when the frame's events have been read, so a press and release that arrive together (a touchpad tap, a
/// quick click on a busy frame) leave it where it was and the click is lost. Raylib's window layer (GLFW, linked
/// into its library without exports) takes one mouse-button callback per window; this puts ours in front of it and
/// hands every event on. The function is found by name in the library's own symbol table. Where it cannot be (a
/// stripped or different library) the host falls back to Raylib's button state, as before.
/// </summary>
internal static unsafe class MouseButtonEvents
{
    private const string SetCallbackSymbol = "glfwSetMouseButtonCallback";
    private const string AnchorSymbol = "InitWindow";
    // GLFW's actions.
    private const int Release = 0, Press = 1;

    // Events of one frame; a frame with more than this is no real device, and the rest is dropped.
    private static readonly (byte Button, bool Down)[] Pending = new (byte, bool)[32];
    private static int _count;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _next;

    public static bool Installed { get; private set; }

    /// <summary>Puts the hook on the open window; once per window. False (with one log line) when it cannot.</summary>
    public static bool Install()
    {
        if (Installed) return true;
        string? problem = TryInstall();
        if (problem != null)
        {
            Debug.Log($"Mouse presses are read as button states only (a click within one frame is not seen): {problem}");
            return false;
        }
        Installed = true;
        return true;
    }

    /// <summary>Hands the events since the last call to the engine's input, oldest first.</summary>
    public static void Drain(InputState input, int buttons)
    {
        for (int i = 0; i < _count; i++)
        {
            var (button, down) = Pending[i];
            if (button >= buttons) continue;
            if (down) input.PressMouseButton(button);
            else input.ReleaseMouseButton(button);
        }
        _count = 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if ((action == Press || action == Release) && button >= 0 && button < 256 && _count < Pending.Length)
            Pending[_count++] = ((byte)button, action == Press);
        if (_next != null) _next(window, button, action, mods);
    }

    private static string? TryInstall()
    {
        if (!OperatingSystem.IsLinux()) return "only looked for on Linux";
        nint window = (nint)Raylib.GetWindowHandle();
        if (window == 0) return "no window";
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
        var symbols = ElfSymbols.Find(image, AnchorSymbol, SetCallbackSymbol);
        if (symbols == null) return $"{path} has no symbol table";
        if (symbols[0] == 0 || symbols[1] == 0) return $"{path} does not name {SetCallbackSymbol}";
        // The file must be the one loaded: the exported function sits where its symbol says.
        if (info.Base + (nint)symbols[0] != anchor) return $"{path} is not the library in memory";
        var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)(info.Base + (nint)symbols[1]);
        _next = set(window, &OnButton);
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
