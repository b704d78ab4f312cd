using System.Runtime.InteropServices;

namespace Exam3D.Raylib;

/// <summary>
/// What happens when the X display goes away under a running view (a virtual display killed, the X server
/// ended). The X library then ends the process at once; before it does, the actions registered here run, newest
/// first, so that an export stops its encoder and removes what it wrote, as a stop does.
/// </summary>
public static unsafe class LostDisplay
{
    static readonly List<Action> actions = new();
    static int installed;

    /// <summary>Runs <paramref name="action"/> if the display is lost before the result is disposed.</summary>
    public static IDisposable OnLost(Action action)
    {
        lock (actions) actions.Add(action);
        return new Registration(action);
    }

    /// <summary>Takes over the X library's handler of a broken connection; once per process, after the window opened.</summary>
    internal static void Install()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        if (Interlocked.Exchange(ref installed, 1) == 1) return;
        try { XSetIOErrorHandler(&Lost); }
        // Without the X library there is no X display to lose.
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    /// <summary>The registered actions, newest first, each on its own; what one throws does not stop the others.</summary>
    internal static void RunActions()
    {
        Action[] due;
        lock (actions) due = actions.AsEnumerable().Reverse().ToArray();
        foreach (var a in due)
        {
            try { a(); }
            catch (Exception e) when (e is not OutOfMemoryException) { }
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static int Lost(nint display)
    {
        try { Console.Error.WriteLine("exam3d: the display was lost"); }
        catch (IOException) { }
        RunActions();
        // On return the X library ends the process (exit status 1).
        return 0;
    }

    sealed class Registration(Action action) : IDisposable
    {
        public void Dispose()
        {
            lock (actions) actions.Remove(action);
        }
    }

    [DllImport("libX11.so.6")]
    static extern nint XSetIOErrorHandler(delegate* unmanaged[Cdecl]<nint, int> handler);
}
