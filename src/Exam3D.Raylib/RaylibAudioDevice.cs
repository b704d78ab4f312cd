using Exam3D.Engine.Logging;

namespace Exam3D.Raylib;

/// <summary>
/// raylib's sound device, shared by every player: opened when the first sound is set, not at start, and probed
/// once, so a machine without sound pays for the probe and its warning once. Closed when its last player goes.
/// </summary>
public sealed class RaylibAudioDevice
{
    public static readonly RaylibAudioDevice Shared = new();

    readonly object gate = new();
    bool probed, ready;
    int users;

    /// <summary>Opens the device for one more player; false (and the player stays silent) when there is none.</summary>
    public bool Acquire()
    {
        lock (gate)
        {
            if (!probed)
            {
                probed = true;
                if (!Raylib_cs.Raylib.IsAudioDeviceReady())
                {
                    AlsaMessages.Silence();
                    RaylibLog.Route();
                    Raylib_cs.Raylib.InitAudioDevice();
                }
                ready = Raylib_cs.Raylib.IsAudioDeviceReady();
                if (!ready) Log.Warn("no audio device is ready: sound is off");
            }
            if (ready) users++;
            return ready;
        }
    }

    /// <summary>A player that acquired the device is done with it.</summary>
    public void Release()
    {
        lock (gate)
        {
            if (--users > 0) return;
            Raylib_cs.Raylib.CloseAudioDevice();
            // A device that worked is opened again for the next sound.
            probed = ready = false;
        }
    }
}
