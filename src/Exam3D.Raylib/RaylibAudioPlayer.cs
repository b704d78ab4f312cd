using Exam3D.Engine.Audio;
using Raylib_cs;

namespace Exam3D.Raylib;

/// <summary>
/// Plays clips on raylib's audio device, taken when the first clip is set. Without a ready device it runs
/// silent (the device warns once), so that a machine with no sound still runs everything else. Main thread only.
/// </summary>
public sealed unsafe class RaylibAudioPlayer : IAudioPlayer, IDisposable
{
    readonly RaylibAudioDevice device;
    SilentAudioPlayer? silent;
    bool opened;
    AudioClip? clip;
    Sound sound;
    bool loaded;

    public RaylibAudioPlayer(RaylibAudioDevice? device = null) => this.device = device ?? RaylibAudioDevice.Shared;

    public bool IsSilent
    {
        get
        {
            Open();
            return silent != null;
        }
    }

    void Open()
    {
        if (opened || silent != null) return;
        if (device.Acquire()) opened = true;
        else silent = new SilentAudioPlayer();
    }

    public AudioClip? Clip
    {
        get => silent?.Clip ?? clip;
        set
        {
            if (value != null) Open();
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
        if (silent != null) { silent.Play(); return; }
        if (loaded) Raylib_cs.Raylib.PlaySound(sound);
    }

    public void Stop()
    {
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
        if (opened) device.Release();
        opened = false;
    }
}
