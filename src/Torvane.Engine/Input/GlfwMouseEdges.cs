using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Torvane.Engine.Input;

/// <summary>
/// Every mouse button edge of the raylib window, as it happens. raylib keeps only the button state at the start and
/// the end of a frame, so a click whose press and release both fall inside one frame (a quick tap at a low frame
/// rate, or any synthetic click) is invisible to it. Its windowing layer reports each edge to a callback, though:
/// we put ours in front of raylib's (which still gets every call) and queue the edges for the input poll.
/// <para>
/// The windowing layer is linked inside the raylib library without exporting its functions, so the one we need is
/// found in the library file's own symbol table (the packaged library keeps it). When it cannot be found the
/// backend falls back to raylib's per-frame state, as before.
/// </para>
/// </summary>
internal static unsafe class GlfwMouseEdges
{
    private const int Capacity = 64;

    // One raylib window per process, and its callbacks run on the game's thread inside the frame's event poll:
    // a plain ring of edges is all that is needed.
    private static readonly (int Button, bool Down)[] Ring = new (int, bool)[Capacity];
    private static int _head, _count;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> _raylibCallback;

    /// <summary>Put our callback in front of raylib's on the open window; false when that cannot be done here.</summary>
    public static bool Install()
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture is not (Architecture.X64 or Architecture.Arm64)) return false;
        try
        {
            var window = (IntPtr)Raylib.GetWindowHandle();
            if (window == IntPtr.Zero) return false;
            var set = FindHidden("glfwSetMouseButtonCallback");
            if (set == IntPtr.Zero) return false;
            var setCallback = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)set;
            delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> ours = &OnButton;
            var previous = setCallback(window, (IntPtr)ours);
            // Installed twice on one window (a second backend), ours is already in front of raylib's.
            if (previous != (IntPtr)ours) _raylibCallback = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)previous;
            _head = _count = 0;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Move the edges seen since the last call into the frame's raw input.</summary>
    public static void Drain(List<(int Button, bool Down)> into)
    {
        for (int i = 0; i < _count; i++) into.Add(Ring[(_head + i) % Capacity]);
        _head = _count = 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        // GLFW: action 1 is a press, 0 a release (2, repeat, is never sent for buttons).
        if ((uint)button < 3 && action is 0 or 1)
        {
            if (_count == Capacity) { _head = (_head + 1) % Capacity; _count--; } // drop the oldest, never grow
            Ring[(_head + _count) % Capacity] = (button, action == 1);
            _count++;
        }
        var raylib = _raylibCallback;
        if (raylib != null) raylib(window, button, action, mods);
    }

    /// <summary>
    /// The address of a function raylib links in but does not export: its place in the library file's symbol table,
    /// moved by the same offset as an exported function of the loaded library.
    /// </summary>
    private static IntPtr FindHidden(string name)
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return IntPtr.Zero;
        var exported = NativeLibrary.GetExport(lib, "IsMouseButtonDown");
        if (dladdr(exported, out var info) == 0 || info.FileName == IntPtr.Zero) return IntPtr.Zero;
        var path = Marshal.PtrToStringUTF8(info.FileName);
        if (path == null || !File.Exists(path)) return IntPtr.Zero;
        var symbols = ReadSymbols(File.ReadAllBytes(path), "IsMouseButtonDown", name);
        if (symbols is not ({ } exportedAt, { } hiddenAt)) return IntPtr.Zero;
        return (IntPtr)((long)exported - (long)exportedAt + (long)hiddenAt);
    }

    /// <summary>The values of two function symbols in a little-endian 64-bit ELF file's symbol table, or null.</summary>
    internal static (ulong, ulong)? ReadSymbols(ReadOnlySpan<byte> elf, string first, string second)
    {
        if (elf.Length < 64 || !elf[..4].SequenceEqual("\u007fELF"u8) || elf[4] != 2 || elf[5] != 1) return null;
        long sectionTable = (long)BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        int sections = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        ulong? a = null, b = null;
        for (int s = 0; s < sections; s++)
        {
            var sh = Slice(elf, sectionTable + (long)s * sectionSize, 64);
            if (sh.IsEmpty) return null;
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != 2) continue; // SHT_SYMTAB
            var table = Slice(elf, (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]), (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]));
            long entry = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
            var strSh = Slice(elf, sectionTable + BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]) * (long)sectionSize, 64);
            if (table.IsEmpty || strSh.IsEmpty || entry < 24) return null;
            var strings = Slice(elf, (long)BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x18..]), (long)BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x20..]));
            for (long at = 0; at + 24 <= table.Length; at += entry)
            {
                var sym = table.Slice((int)at, 24);
                if ((sym[4] & 0xF) != 2) continue; // STT_FUNC
                int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                if (nameAt >= strings.Length) continue;
                var rest = strings[nameAt..];
                int end = rest.IndexOf((byte)0);
                if (end < 0) continue;
                var symName = rest[..end];
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                if (value == 0) continue;
                if (Matches(symName, first)) a = value;
                else if (Matches(symName, second)) b = value;
            }
        }
        return a is { } x && b is { } y ? (x, y) : null;
    }

    private static bool Matches(ReadOnlySpan<byte> utf8, string name)
    {
        if (utf8.Length != name.Length) return false;
        for (int i = 0; i < utf8.Length; i++)
            if (utf8[i] != name[i]) return false;
        return true;
    }

    private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> data, long start, long length) =>
        start < 0 || length < 0 || start + length > data.Length ? default : data.Slice((int)start, (int)length);

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr FileName, FileBase, SymbolName, SymbolAddress;
    }

    [DllImport("libc.so.6")]
    private static extern int dladdr(IntPtr address, out DlInfo info);
}
