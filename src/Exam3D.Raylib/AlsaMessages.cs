using System.Runtime.InteropServices;

namespace Exam3D.Raylib;

/// <summary>
/// The ALSA library prints a line to standard error for every device it probes and cannot open: on a machine
/// without a sound card that is dozens of lines at each start. The audio layer's own warning says all that
/// matters, so ALSA's messages are turned off before the device is opened.
/// </summary>
static unsafe class AlsaMessages
{
    static bool silenced;

    [DllImport("libasound.so.2")]
    static extern int snd_lib_error_set_handler(delegate* unmanaged<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    // ALSA's handler is variadic; the fixed arguments are all it is handed that we need (none).
    [UnmanagedCallersOnly]
    static void Ignore(sbyte* file, int line, sbyte* function, int err, sbyte* format) { }

    public static void Silence()
    {
        if (silenced) return;
        silenced = true;
        try { snd_lib_error_set_handler(&Ignore); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { } // no ALSA: nothing to silence
    }
}
