using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Exam3D.Engine.Logging;
using Raylib_cs;

namespace Exam3D.Raylib;

/// <summary>
/// raylib's own messages as lines of our log, at its warning level and above, instead of its raw lines on the
/// terminal. Its audio messages are information: the audio layer says in its own words when sound is off.
/// </summary>
public static unsafe class RaylibLog
{
    static int routed;

    /// <summary>Routes raylib's messages into our log; the first call of the process does it, later ones nothing.</summary>
    public static void Route()
    {
        if (Interlocked.Exchange(ref routed, 1) == 1) return;
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetTraceLogCallback(&Write);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Write(int level, sbyte* format, sbyte* args)
    {
        // An exception must not cross into raylib's C frames.
        try { Write((TraceLogLevel)level, Logging.GetLogMessage((nint)format, (nint)args)); }
        catch (Exception e) when (e is not OutOfMemoryException) { }
    }

    /// <summary>One raylib message at our matching level.</summary>
    public static void Write(TraceLogLevel level, string message)
    {
        string line = "raylib: " + message;
        if (message.StartsWith("AUDIO:", StringComparison.Ordinal) || level < TraceLogLevel.Warning) Log.Info(line);
        else if (level == TraceLogLevel.Warning) Log.Warn(line);
        else Log.Error(line);
    }
}
