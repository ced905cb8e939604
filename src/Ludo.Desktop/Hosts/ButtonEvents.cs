using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Ludo.Platform;
using Raylib_cs;

namespace Ludo.Desktop.Hosts;

/// <summary>
/// Every press and release of the left mouse button, in order and where each happened, as the window
/// library reports them. Raylib keeps only the button's state at each poll, so a click that starts and
/// ends between two polls (one frame, which under load can be long) leaves no trace there. The window
/// library's own button callback sees each event: it is chained here, in front of Raylib's.
///
/// That callback's setter is internal to the Raylib library (its window library is linked in and not
/// exported); it is found through the library's symbol table, and only where that table provably
/// describes the library loaded (two exported functions land where the table says). Elsewhere the
/// host reads Raylib's polled state as before (<see cref="Installed"/> false).
/// </summary>
public static unsafe class ButtonEvents
{
    const int LeftButton = 0, Press = 1;
    static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> raylibCallback;
    static readonly object gate = new();
    static readonly List<(bool Down, Vec2 At)> pending = new();

    public static bool Installed { get; private set; }

    static Task<IntPtr>? setterLookup;

    /// <summary>
    /// Starts looking the callback setter up (reading the library's symbol table) on a worker, so that the
    /// window opening meanwhile does not wait for it; call once the Raylib library is loaded.
    /// </summary>
    public static void Prepare()
    {
        if (!OperatingSystem.IsLinux() || setterLookup != null) return;
        setterLookup = Task.Run(() =>
        {
            try { return FindInternal("glfwSetMouseButtonCallback"); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or BadImageFormatException or DllNotFoundException or EntryPointNotFoundException or ArgumentException or IndexOutOfRangeException)
            {
                return IntPtr.Zero;
            }
        });
    }

    /// <summary>Chains the callback into the current window; call once the window is open (again after a reopen).</summary>
    public static void Install(Log? log = null)
    {
        Installed = false;
        try
        {
            if (!OperatingSystem.IsLinux() || !Raylib.IsWindowReady()) return;
            Prepare();
            var setter = setterLookup!.GetAwaiter().GetResult();
            if (setter == IntPtr.Zero) { log?.Info("Mouse: button events from the polled state (no callback setter found)"); return; }
            var window = (IntPtr)Raylib.GetWindowHandle();
            if (window == IntPtr.Zero) return;
            var set = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)setter;
            var previous = set(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnButton);
            raylibCallback = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)previous;
            lock (gate) pending.Clear();
            Installed = true;
            log?.Info("Mouse: every press and release from the window's button callback");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or BadImageFormatException or DllNotFoundException or EntryPointNotFoundException or ArgumentException)
        {
            log?.Warn("Mouse: button callback not installed: " + ex.Message);
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnButton(IntPtr window, int button, int action, int mods)
    {
        // Raylib first, so that its state and the pointer position are what they are at this event.
        if (raylibCallback != null) raylibCallback(window, button, action, mods);
        if (button != LeftButton) return;
        var at = Raylib.GetMousePosition();
        lock (gate) pending.Add((action == Press, new Vec2(at.X, at.Y)));
    }

    /// <summary>The presses (true) and releases (false) since the last call, oldest first, in window pixels.</summary>
    public static void Take(List<(bool Down, Vec2 At)> into)
    {
        into.Clear();
        lock (gate)
        {
            into.AddRange(pending);
            pending.Clear();
        }
    }

    /// <summary>
    /// The address of a function internal to the loaded Raylib library: the library's file is read from
    /// the process's mappings, its symbol table gives every function's offset, and two exported functions
    /// must sit at their table offsets from one base, or nothing is returned.
    /// </summary>
    static IntPtr FindInternal(string name)
    {
        var path = MappedFile("libraylib");
        if (path == null) return IntPtr.Zero;
        var symbols = ElfSymbols(File.ReadAllBytes(path), new[] { name, "InitWindow", "CloseWindow" });
        if (!symbols.TryGetValue(name, out var offset) || !symbols.TryGetValue("InitWindow", out var init) || !symbols.TryGetValue("CloseWindow", out var close)) return IntPtr.Zero;
        var handle = NativeLibrary.Load(path);
        var initAt = (long)NativeLibrary.GetExport(handle, "InitWindow");
        var closeAt = (long)NativeLibrary.GetExport(handle, "CloseWindow");
        var initBase = initAt - (long)init;
        if (initBase != closeAt - (long)close) return IntPtr.Zero;
        return (IntPtr)(initBase + (long)offset);
    }

    static string? MappedFile(string contains)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var slash = line.IndexOf('/');
            if (slash >= 0 && line.AsSpan(slash).Contains(contains, StringComparison.Ordinal)) return line[slash..].Trim();
        }
        return null;
    }

    /// <summary>Function offsets by name from a 64-bit little-endian ELF file's symbol table.</summary>
    static Dictionary<string, ulong> ElfSymbols(byte[] elf, string[] wanted)
    {
        var found = new Dictionary<string, ulong>();
        var span = elf.AsSpan();
        if (span.Length < 64 || span[0] != 0x7F || span[1] != (byte)'E' || span[2] != (byte)'L' || span[3] != (byte)'F' || span[4] != 2 || span[5] != 1)
            return found;
        var shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]), shnum = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        for (var i = 0; i < shnum; i++)
        {
            var sh = span.Slice((int)(shoff + (long)i * shentsize), shentsize);
            const uint SymTab = 2;
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != SymTab) continue;
            var offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            var size = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            var strSh = span.Slice((int)(shoff + (long)link * shentsize), shentsize);
            var strOff = (long)BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x18..]);
            for (var at = offset; at + 24 <= offset + size; at += 24)
            {
                var sym = span.Slice((int)at, 24);
                const int Function = 2;
                if ((sym[4] & 0xF) != Function) continue;
                var nameAt = (int)(strOff + BinaryPrimitives.ReadUInt32LittleEndian(sym));
                var end = span[nameAt..].IndexOf((byte)0);
                var symName = System.Text.Encoding.ASCII.GetString(span.Slice(nameAt, end));
                if (Array.IndexOf(wanted, symName) >= 0) found[symName] = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
            }
        }
        return found;
    }
}
