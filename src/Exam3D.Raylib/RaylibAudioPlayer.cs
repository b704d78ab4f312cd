using Exam3D.Engine.Audio;
using Exam3D.Engine.Logging;
using Raylib_cs;

namespace Exam3D.Raylib;

/// <summary>
/// Plays clips on raylib's audio device. Without a ready device it runs silent, warning once, so that a
/// machine with no sound still runs everything else. The device is opened when a player is first used, not
/// when it is made: a view that never plays a sound (live mode) carries no audio buffers or threads.
/// Main thread only.
/// </summary>
public sealed unsafe class RaylibAudioPlayer : IAudioPlayer, IDisposable
{
    SilentAudioPlayer? silent;
    bool opened;
    AudioClip? clip;
    Sound sound;
    bool loaded;

    void Open()
    {
        if (opened) return;
        opened = true;
        if (!Raylib_cs.Raylib.IsAudioDeviceReady()) Raylib_cs.Raylib.InitAudioDevice();
        if (!Raylib_cs.Raylib.IsAudioDeviceReady())
        {
            Log.Warn("no audio device is ready: sound is off");
            silent = new SilentAudioPlayer();
        }
    }

    public bool IsSilent { get { Open(); return silent != null; } }

    public AudioClip? Clip
    {
        get => silent?.Clip ?? clip;
        set
        {
            Open();
            if (silent != null) { silent.Clip = value; return; }
            Unload();
            clip = value;
            if (value == null || value.Samples.Length == 0) return;
            fixed (short* data = value.Samples)
            {
                // raylib copies the samples into its own buffer, so pinning for the call is enough.
                var wave = new Wave
                {
                    SampleCount = (uint)value.FrameCount, // raylib counts frames here, channels aside
                    SampleRate = (uint)value.SampleRate,
                    SampleSize = 16,
                    Channels = (uint)value.Channels,
                    Data = data,
                };
                sound = Raylib_cs.Raylib.LoadSoundFromWave(wave);
            }
            loaded = true;
        }
    }

    public void Play()
    {
        Open();
        if (silent != null) { silent.Play(); return; }
        if (loaded) Raylib_cs.Raylib.PlaySound(sound);
    }

    public void Stop()
    {
        if (!opened) return;
        if (silent != null) { silent.Stop(); return; }
        if (loaded) Raylib_cs.Raylib.StopSound(sound);
    }

    public bool IsPlaying => silent?.IsPlaying ?? (loaded && Raylib_cs.Raylib.IsSoundPlaying(sound));

    void Unload()
    {
        if (!loaded) return;
        Raylib_cs.Raylib.UnloadSound(sound);
        loaded = false;
    }

    public void Dispose()
    {
        Unload();
        if (opened && silent == null) Raylib_cs.Raylib.CloseAudioDevice();
    }
}
