using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Blockvolley.Desktop;

/// <summary>
/// Every press and release of the left mouse button, in order, as the windowing layer reports them.
/// <para>
/// Raylib keeps only each button's state at the end of its event poll, so a click whose press and release
/// arrive in one poll (a touchpad tap, a quick click on a slow frame) never shows. Raylib gives keys a
/// queue of presses but buttons none, and the C# binding offers nothing more. GLFW, under raylib, reports
/// each change to a callback. The raylib library of the package links GLFW in without exporting it, but it
/// ships its symbol table: we find <c>glfwSetMouseButtonCallback</c> there, check that the file read is the
/// library loaded (an exported function must sit where the table says), and put our callback in front of
/// raylib's, which still gets every event. Another binding or a second GLFW would not see raylib's window,
/// and reading the X server ourselves would tie the game to X. Where the table is missing (another system,
/// a stripped build), <see cref="TryHook"/> fails and the game reads the button once a frame as before.
/// </para>
/// </summary>
internal sealed unsafe class MouseButtonEvents
{
    private const int LeftButton = 0, Press = 1, Release = 0;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void ButtonCallback(nint window, int button, int action, int mods);

    // Kept here so the collector never frees the thunk that GLFW calls.
    private readonly ButtonCallback _callback;
    private delegate* unmanaged[Cdecl]<nint, int, int, int, void> _previous;
    private readonly List<bool> _changes = new();

    private MouseButtonEvents() => _callback = OnButton;

    /// <summary>Where GLFW's setter of the button callback is (0 with the reason when this raylib build does not say).</summary>
    public readonly record struct Setter(nint Address, string? Reason);

    /// <summary>
    /// Finds the setter in the loaded raylib's symbol table. It needs no window, and reading the library file is
    /// the slow part, so the start-up does it on a worker while the window opens.
    /// </summary>
    public static Setter FindSetter()
    {
        try
        {
            var address = FindGlfwFunction("glfwSetMouseButtonCallback", out var reason);
            // The call through a function pointer keeps TryHook out of the code compiled ahead of time: compiled
            // here, by a call that hooks nothing, it costs the window thread nothing when the window is hooked.
            _ = TryHook(0, default, out _);
            return new Setter(address, reason);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException or BadImageFormatException)
        {
            return new Setter(0, e.Message);
        }
    }

    /// <summary>Hooks raylib's window through <paramref name="setter"/>, or returns null with the reason when this raylib build does not allow it.</summary>
    // Fully optimised at once, so the call through the pointer needs no marshalling stub compiled on its first run.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static MouseButtonEvents? TryHook(nint window, Setter setter, out string? reason)
    {
        reason = setter.Reason;
        if (setter.Address == 0) return null;
        try
        {
            var setCallback = setter.Address;
            var hook = new MouseButtonEvents();
            var set = (delegate* unmanaged[Cdecl]<nint, nint, nint>)setCallback;
            hook._previous = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)set(window, Marshal.GetFunctionPointerForDelegate(hook._callback));
            return hook;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException or BadImageFormatException)
        {
            reason = e.Message;
            return null;
        }
    }

    /// <summary>The changes since the last call, oldest first (true: pressed).</summary>
    public void Drain(List<bool> into)
    {
        into.AddRange(_changes);
        _changes.Clear();
    }

    // Called by GLFW on the main thread, inside raylib's event poll.
    private void OnButton(nint window, int button, int action, int mods)
    {
        if (button == LeftButton && action is Press or Release) _changes.Add(action == Press);
        if (_previous != null) _previous(window, button, action, mods);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName, FileBase, SymbolName, SymbolAddress;
    }

    [DllImport("libc.so.6", EntryPoint = "dladdr")]
    private static extern int DlAddr(nint address, out DlInfo info);

    /// <summary>The address of a GLFW function inside the loaded raylib, or 0 with the reason.</summary>
    private static nint FindGlfwFunction(string name, out string? reason)
    {
        reason = null;
        if (!OperatingSystem.IsLinux())
        {
            reason = "only the Linux raylib carries its symbol table";
            return 0;
        }
        const string anchor = "GetWindowHandle";
        var library = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
        var exported = NativeLibrary.GetExport(library, anchor);
        if (DlAddr(exported, out var info) == 0 || info.FileName == 0)
        {
            reason = "the loaded raylib has no file name";
            return 0;
        }
        var path = Marshal.PtrToStringUTF8(info.FileName)!;
        var symbols = ElfSymbols.Read(File.ReadAllBytes(path), anchor, name);
        if (!symbols.TryGetValue(anchor, out var anchorOffset) || info.FileBase + (nint)anchorOffset != exported)
        {
            reason = $"{path} is not the raylib that is loaded, or has no symbol table";
            return 0;
        }
        if (!symbols.TryGetValue(name, out var offset) || offset == 0)
        {
            reason = $"{path} has no {name}";
            return 0;
        }
        return info.FileBase + (nint)offset;
    }

    /// <summary>The values of a few named functions in a 64-bit little-endian ELF file's full symbol table.</summary>
    internal static class ElfSymbols
    {
        private const int SymbolTable = 2, SymbolSize = 24, FunctionType = 2;

        public static Dictionary<string, ulong> Read(ReadOnlySpan<byte> elf, params string[] names)
        {
            var found = new Dictionary<string, ulong>();
            if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
                return found;
            var sectionTable = (long)U64(elf, 0x28);
            var sectionSize = U16(elf, 0x3A);
            var sectionCount = U16(elf, 0x3C);
            if (sectionSize < 64 || sectionTable <= 0 || sectionTable + (long)sectionSize * sectionCount > elf.Length) return found;
            var wanted = names.Select(n => Encoding.ASCII.GetBytes(n)).ToArray();
            for (var s = 0; s < sectionCount; s++)
            {
                var header = (int)(sectionTable + s * sectionSize);
                if (U32(elf, header + 4) != SymbolTable) continue;
                var (table, tableSize) = ((long)U64(elf, header + 0x18), (long)U64(elf, header + 0x20));
                var link = U32(elf, header + 0x28);
                if (link >= sectionCount) return found;
                var strings = (int)(sectionTable + link * sectionSize);
                var (text, textSize) = ((long)U64(elf, strings + 0x18), (long)U64(elf, strings + 0x20));
                if (table + tableSize > elf.Length || text + textSize > elf.Length) return found;
                for (var at = table; at + SymbolSize <= table + tableSize; at += SymbolSize)
                {
                    var symbol = (int)at;
                    if ((elf[symbol + 4] & 0xF) != FunctionType) continue;
                    var nameAt = text + U32(elf, symbol);
                    if (nameAt >= text + textSize) continue;
                    var rest = elf.Slice((int)nameAt, (int)(text + textSize - nameAt));
                    var end = rest.IndexOf((byte)0);
                    if (end < 0) continue;
                    for (var w = 0; w < wanted.Length; w++)
                        if (rest[..end].SequenceEqual(wanted[w])) found[names[w]] = U64(elf, symbol + 8);
                }
            }
            return found;
        }

        private static ushort U16(ReadOnlySpan<byte> b, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(b[at..]);
        private static uint U32(ReadOnlySpan<byte> b, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(b[at..]);
        private static ulong U64(ReadOnlySpan<byte> b, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(b[at..]);
    }
}
