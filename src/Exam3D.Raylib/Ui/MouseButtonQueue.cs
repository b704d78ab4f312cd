using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Exam3D.Engine.Logging;
using RL = Raylib_cs.Raylib;

namespace Exam3D.Raylib.Ui;

/// <summary>
/// Every mouse press and release, in order. raylib keeps only each button's state at the end of a poll, so a
/// click whose press and release arrive in one poll (a touchpad tap, a quick click) leaves no trace in it. The
/// window library inside raylib does report each press and release to a callback: we put ours in front of
/// raylib's, note the event, and hand it on, so raylib's own state stays as it was.
/// The window library's callback setter is not exported, so its address comes from the library's full symbol
/// table. Where that cannot be had (another platform, a stripped build) quick clicks fall back to raylib's
/// state with one warning.
/// </summary>
public static unsafe class MouseButtonQueue
{
    // The window library calls back into one static function for the one window of the process; the queue
    // is that window's and is filled and drained on the main thread only.
    static readonly List<(int Button, bool Down, Vector2 Position)> pending = new();
    static delegate* unmanaged[Cdecl]<nint, int, int, int, void> raylibCallback;

    static void* setter;
    static bool looked;
    static nint window;

    public static bool Installed => window != 0 && window == (nint)RL.GetWindowHandle();

    /// <summary>Puts the queue in front of raylib's mouse-button callback; call each time a window is opened.</summary>
    internal static void Install()
    {
        if (!looked)
        {
            looked = true;
            setter = FindCallbackSetter();
            if (setter == null)
                Log.Warn("mouse: presses and releases within one frame cannot be told apart on this system; a very quick click may be missed");
        }
        if (setter == null || Installed) return;
        var set = (delegate* unmanaged[Cdecl]<nint, nint, nint>)setter;
        nint handle = (nint)RL.GetWindowHandle();
        nint previous = set(handle, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton);
        // The same window opened again hands back our own callback: keep raylib's.
        if (previous != (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton)
            raylibCallback = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)previous;
        pending.Clear();
        window = handle;
    }

    /// <summary>The presses and releases since the last call, oldest first; positions in window pixels, y down.</summary>
    internal static void Drain(List<(int Button, bool Down, Vector2 Position)> into)
    {
        into.AddRange(pending);
        pending.Clear();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnButton(nint window, int button, int action, int mods)
    {
        // Press is 1, release 0; the pointer is where the events before this one left it.
        if (action is 0 or 1 && pending.Count < 256) pending.Add((button, action == 1, RL.GetMousePosition()));
        if (raylibCallback != null) raylibCallback(window, button, action, mods);
    }

    static void* FindCallbackSetter()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? path = LoadedRaylibPath();
        if (path == null) return null;
        const string Anchor = "InitWindow", Setter = "glfwSetMouseButtonCallback";
        var symbols = ElfSymbols.Find(path, Anchor, Setter);
        if (!symbols.TryGetValue(Anchor, out var anchor) || !symbols.TryGetValue(Setter, out var setter)) return null;
        if (!NativeLibrary.TryLoad(path, out var lib) || !NativeLibrary.TryGetExport(lib, Anchor, out var exported)) return null;
        // Both symbols sit at their table values from the same load base.
        return (void*)((ulong)exported - anchor + setter);
    }

    /// <summary>The raylib library this process has mapped, from the process's memory map.</summary>
    static string? LoadedRaylibPath()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                int slash = line.IndexOf('/');
                if (slash >= 0 && line.Contains("/libraylib.so", StringComparison.Ordinal))
                    return line[slash..];
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;
    }
}
