using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace AvatarStage.Desktop;

/// <summary>
/// Counts presses of the left mouse button as the window system reports them. raylib keeps only each button's
/// state after a frame's events, so a click whose press and release arrive between two frames (a quick click, or
/// any click from a tool) reads as no click at all; its keys have a queue of presses, its buttons none. The window
/// library inside raylib takes one button callback per window: this one goes in front of raylib's, counts, and
/// hands every event on unchanged. That library's functions are not exported, so the address of its callback
/// setter is read from raylib's own symbol table. Main thread: events arrive inside raylib's event poll.
/// </summary>
internal static unsafe class MouseButtonEvents
{
    private const string Library = "libraylib.so";
    private const string Setter = "glfwSetMouseButtonCallback";
    private const string Anchor = "GetWindowHandle"; // exported, so its address gives the library's load bias

    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _raylibCallback;
    private static int _leftPresses;

    /// <summary>Whether presses are being counted.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Puts the counter in front of raylib's callback for the open window; false with the reason when it cannot.</summary>
    public static bool TryInstall(out string why)
    {
        why = "";
        if (Installed) return true;
        var window = (nint)Raylib_cs.Raylib.GetWindowHandle();
        if (window == 0) { why = "no window"; return false; }
        string? path = LoadedPath();
        if (path is null) { why = $"{Library} is not mapped in this process"; return false; }
        var symbols = ElfSymbols.Read(path, Setter, Anchor);
        if (symbols is null || !symbols.TryGetValue(Setter, out ulong setterValue) || !symbols.TryGetValue(Anchor, out ulong anchorValue))
        {
            why = $"{path} lists no {Setter} (a stripped build)";
            return false;
        }
        if (!NativeLibrary.TryLoad(path, out var lib) || !NativeLibrary.TryGetExport(lib, Anchor, out var anchor))
        {
            why = $"{Anchor} is not exported by {path}";
            return false;
        }
        var setter = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)
            (anchor + (nint)(setterValue - anchorValue));
        _raylibCallback = setter(window, &OnButton);
        Installed = true;
        return true;
    }

    /// <summary>The window is gone: a new one needs the counter put in front again.</summary>
    public static void Forget()
    {
        Installed = false;
        _raylibCallback = null;
        _leftPresses = 0;
    }

    /// <summary>Left-button presses since the last call.</summary>
    public static int TakeLeftPresses()
    {
        int n = _leftPresses;
        _leftPresses = 0;
        return n;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (button == 0 && action == 1) _leftPresses++;
        if (_raylibCallback is not null) _raylibCallback(window, button, action, mods);
    }

    private static string? LoadedPath()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                int slash = line.IndexOf('/');
                if (slash >= 0 && line.EndsWith("/" + Library, StringComparison.Ordinal)) return line[slash..];
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;
    }
}

/// <summary>Reads the values of named symbols from an ELF64 little-endian file's symbol table.</summary>
internal static class ElfSymbols
{
    private const uint SymbolTable = 2; // SHT_SYMTAB

    /// <summary>The named symbols found, by name; null when the file is not such an ELF file or has no symbol table.</summary>
    public static Dictionary<string, ulong>? Read(string path, params string[] names)
    {
        byte[] f;
        try { f = File.ReadAllBytes(path); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
        // e_ident: magic, class 2 (64-bit), data 1 (little-endian)
        if (f.Length < 64 || f[0] != 0x7F || f[1] != 'E' || f[2] != 'L' || f[3] != 'F' || f[4] != 2 || f[5] != 1) return null;
        ulong shoff = BinaryPrimitives.ReadUInt64LittleEndian(f.AsSpan(0x28));
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(0x3A));
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(0x3C));
        if (shentsize < 64 || shoff + (ulong)(shnum * shentsize) > (ulong)f.Length) return null;
        var wanted = names.ToHashSet(StringComparer.Ordinal);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        for (int i = 0; i < shnum; i++)
        {
            var sh = f.AsSpan((int)shoff + i * shentsize, 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != SymbolTable) continue;
            ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(sh[24..]), size = BinaryPrimitives.ReadUInt64LittleEndian(sh[32..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[40..]);
            ulong entsize = BinaryPrimitives.ReadUInt64LittleEndian(sh[56..]);
            if (link >= shnum || entsize < 24 || offset + size > (ulong)f.Length) return null;
            var strtab = f.AsSpan((int)shoff + link * shentsize, 64);
            ulong strOffset = BinaryPrimitives.ReadUInt64LittleEndian(strtab[24..]), strSize = BinaryPrimitives.ReadUInt64LittleEndian(strtab[32..]);
            if (strOffset + strSize > (ulong)f.Length) return null;
            var strings = f.AsSpan((int)strOffset, (int)strSize);
            for (ulong at = offset; at + 24 <= offset + size; at += entsize)
            {
                var sym = f.AsSpan((int)at, 24);
                int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                if (nameAt >= strings.Length) continue;
                int end = strings[nameAt..].IndexOf((byte)0);
                if (end <= 0) continue;
                string name = Encoding.ASCII.GetString(strings.Slice(nameAt, end));
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                if (value != 0 && wanted.Contains(name)) found[name] = value;
            }
        }
        return found;
    }
}
