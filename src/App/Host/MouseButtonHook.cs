using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Scopefall.App.Host;

/// <summary>
/// Counts mouse presses as the window system delivers them. Raylib keeps only whether a button
/// is down, so a press released within the same poll of events (a quick click, or the press and
/// release xdotool sends back to back) is never seen down. Its windowing library tells every
/// press to a callback: this puts a counter in front of raylib's own callback, which still runs.
/// The library's functions are not exported from raylib's shared object, so the setter is found
/// from the object's symbol table, anchored on an exported function; when anything about that
/// does not add up the hook is not installed and presses are sampled between polls instead.
/// </summary>
internal static unsafe class MouseButtonHook
{
    private static delegate* unmanaged<nint, int, int, int, void> _previous;
    private static readonly int[] Presses = new int[3];

    public static bool Installed { get; private set; }

    /// <summary>Presses of a button since the last call.</summary>
    public static int TakePresses(int button)
    {
        int n = Presses[button];
        Presses[button] = 0;
        return n;
    }

    [UnmanagedCallersOnly]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (action == 1 && button >= 0 && button < Presses.Length) Presses[button]++;
        if (_previous != null) _previous(window, button, action, mods);
    }

    /// <summary>Installs the counter on the open window; false (and nothing changed) when it cannot be done safely.</summary>
    public static bool Install()
    {
        if (Installed) return true;
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64) return false;
        if (Environment.GetEnvironmentVariable("SCOPEFALL_NO_MOUSE_HOOK") == "1") return false;
        try
        {
            var lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            const string anchorName = "InitWindow", setterName = "glfwSetMouseButtonCallback";
            nint anchor = NativeLibrary.GetExport(lib, anchorName);
            var file = MappedFile(anchor);
            if (file == null) return false;
            var symbols = FunctionSymbols(file, anchorName, setterName);
            if (symbols.TryGetValue(anchorName, out long anchorValue) != true || !symbols.TryGetValue(setterName, out long setterValue))
                return false;
            nint window = (nint)Raylib.GetWindowHandle();
            if (window == 0) return false;
            var setter = (delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, delegate* unmanaged<nint, int, int, int, void>>)
                (anchor - (nint)anchorValue + (nint)setterValue);
            _previous = setter(window, &OnButton);
            // raylib set its own callback when the window opened; finding none means we did not reach the right function.
            if (_previous == null)
            {
                setter(window, null);
                return false;
            }
            Installed = true;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>The file mapped at an address of this process, from /proc/self/maps.</summary>
    private static string? MappedFile(nint address)
    {
        ulong a = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int dash = line.IndexOf('-'), space = line.IndexOf(' ');
            if (dash < 0 || space < dash) continue;
            ulong from = Convert.ToUInt64(line[..dash], 16), to = Convert.ToUInt64(line[(dash + 1)..space], 16);
            if (a < from || a >= to) continue;
            int slash = line.IndexOf('/');
            return slash < 0 ? null : line[slash..].Trim();
        }
        return null;
    }

    /// <summary>The values of named function symbols in an ELF64 file's full symbol table.</summary>
    private static Dictionary<string, long> FunctionSymbols(string path, params string[] names)
    {
        var found = new Dictionary<string, long>(StringComparer.Ordinal);
        var b = File.ReadAllBytes(path);
        if (b.Length < 64 || b[0] != 0x7F || b[1] != (byte)'E' || b[2] != (byte)'L' || b[3] != (byte)'F' || b[4] != 2 || b[5] != 1) return found;
        long shoff = BitConverter.ToInt64(b, 0x28);
        int shentsize = BitConverter.ToUInt16(b, 0x3A), shnum = BitConverter.ToUInt16(b, 0x3C);
        if (shentsize < 64 || shoff <= 0 || shoff + (long)shentsize * shnum > b.Length) return found;
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        for (int s = 0; s < shnum; s++)
        {
            long h = shoff + (long)s * shentsize;
            uint type = BitConverter.ToUInt32(b, (int)h + 4);
            if (type != 2) continue; // SHT_SYMTAB
            long off = BitConverter.ToInt64(b, (int)h + 0x18), size = BitConverter.ToInt64(b, (int)h + 0x20);
            int link = (int)BitConverter.ToUInt32(b, (int)h + 0x28);
            long entsize = BitConverter.ToInt64(b, (int)h + 0x38);
            long strh = shoff + (long)link * shentsize;
            long stroff = BitConverter.ToInt64(b, (int)strh + 0x18), strsize = BitConverter.ToInt64(b, (int)strh + 0x20);
            if (entsize < 24 || off + size > b.Length || stroff + strsize > b.Length) return found;
            for (long e = off; e + entsize <= off + size; e += entsize)
            {
                byte info = b[e + 4];
                if ((info & 0xF) != 2) continue; // STT_FUNC
                uint nameAt = BitConverter.ToUInt32(b, (int)e);
                if (nameAt >= strsize) continue;
                int start = (int)(stroff + nameAt), end = start;
                while (end < stroff + strsize && b[end] != 0) end++;
                var name = Encoding.ASCII.GetString(b, start, end - start);
                if (!wanted.Contains(name)) continue;
                long value = BitConverter.ToInt64(b, (int)e + 8);
                // Two definitions of one name would make the address a guess.
                if (found.ContainsKey(name)) { found.Remove(name); wanted.Remove(name); continue; }
                found[name] = value;
            }
        }
        return found;
    }
}
