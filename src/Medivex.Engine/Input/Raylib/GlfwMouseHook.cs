using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Medivex.Engine;

/// <summary>
/// Sees every mouse button press, even one released again before the next frame's poll.
/// raylib only keeps the button state of the last event, so a quick click between two polls leaves no trace in it.
/// Its bundled GLFW does deliver both events, through a callback raylib installs; raylib does not export
/// GLFW's functions, but the shipped library keeps its symbol table, so we find glfwSetMouseButtonCallback and
/// glfwGetCurrentContext by their offsets, put our callback in front of raylib's and hand every event on to it.
/// Linux builds only; anywhere the lookup fails we stay with raylib's per-poll state.
/// </summary>
internal static unsafe class GlfwMouseHook
{
    private const int Buttons = 8;
    private static readonly int[] presses = new int[Buttons];
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> previous;
    private static bool tried;

    /// <summary>True once our callback sits in front of raylib's.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Installs the hook once, after the window exists. Safe to call every frame.</summary>
    public static void EnsureInstalled()
    {
        if (tried) return;
        tried = true;
        try
        {
            if (!OperatingSystem.IsLinux()) return;
            var lib = FindLoadedLibrary("libraylib.so");
            if (lib == null) return;
            var offsets = ElfSymbols.Find(lib, "InitWindow", "glfwSetMouseButtonCallback", "glfwGetCurrentContext");
            if (offsets == null) return;
            if (!NativeLibrary.TryLoad(lib, out var handle) || !NativeLibrary.TryGetExport(handle, "InitWindow", out var initWindow)) return;
            nint bias = initWindow - (nint)offsets[0];
            var setCallback = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)(bias + (nint)offsets[1]);
            var currentContext = (delegate* unmanaged[Cdecl]<nint>)(bias + (nint)offsets[2]);
            nint window = currentContext();
            if (window == 0) return;
            previous = setCallback(window, &OnMouseButton);
            Installed = true;
        }
        catch (Exception e)
        {
            Log.Warning("Quick mouse clicks between frames may be missed: " + e.Message);
        }
    }

    /// <summary>Presses of <paramref name="button"/> since the last call, then zero.</summary>
    public static int TakePresses(int button)
    {
        if ((uint)button >= Buttons) return 0;
        int n = presses[button];
        presses[button] = 0;
        return n;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (action == 1 && (uint)button < Buttons) presses[button]++;
        if (previous != null) previous(window, button, action, mods);
    }

    private static string? FindLoadedLibrary(string fileName)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash < 0) continue;
            var path = line[slash..].Trim();
            if (Path.GetFileName(path).StartsWith(fileName, StringComparison.Ordinal)) return path;
        }
        return null;
    }
}

/// <summary>Reads symbol values (offsets from the load base) from an ELF64 shared object's symbol tables.</summary>
internal static class ElfSymbols
{
    public static ulong[]? Find(string path, params string[] names)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 64 || data[0] != 0x7F || data[1] != (byte)'E' || data[2] != (byte)'L' || data[3] != (byte)'F' || data[4] != 2) return null;
        ulong shoff = BitConverter.ToUInt64(data, 0x28);
        int shentsize = BitConverter.ToUInt16(data, 0x3A);
        int shnum = BitConverter.ToUInt16(data, 0x3C);
        var found = new ulong[names.Length];
        int remaining = names.Length;
        for (int s = 0; s < shnum && remaining > 0; s++)
        {
            int sh = checked((int)shoff + s * shentsize);
            uint type = BitConverter.ToUInt32(data, sh + 4);
            if (type != 2 && type != 11) continue; // SHT_SYMTAB, SHT_DYNSYM
            long off = (long)BitConverter.ToUInt64(data, sh + 0x18);
            long size = (long)BitConverter.ToUInt64(data, sh + 0x20);
            int link = (int)BitConverter.ToUInt32(data, sh + 0x28);
            long entsize = (long)BitConverter.ToUInt64(data, sh + 0x38);
            int strSh = checked((int)shoff + link * shentsize);
            long strOff = (long)BitConverter.ToUInt64(data, strSh + 0x18);
            if (entsize < 24) continue;
            for (long e = off; e + entsize <= off + size; e += entsize)
            {
                uint nameIdx = BitConverter.ToUInt32(data, (int)e);
                ulong value = BitConverter.ToUInt64(data, (int)e + 8);
                if (value == 0) continue;
                int start = (int)(strOff + nameIdx), end = start;
                while (end < data.Length && data[end] != 0) end++;
                var name = Encoding.ASCII.GetString(data, start, end - start);
                int i = Array.IndexOf(names, name);
                if (i >= 0 && found[i] == 0) { found[i] = value; remaining--; }
            }
        }
        return remaining == 0 ? found : null;
    }
}
