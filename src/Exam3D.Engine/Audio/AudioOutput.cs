namespace Exam3D.Engine.Audio;

/// <summary>Makes the scene's audio players: the sound device's, or silent ones when there is none.</summary>
public sealed class AudioOutput(Func<IAudioPlayer> create)
{
    public static readonly AudioOutput Silent = new(() => new SilentAudioPlayer());

    public IAudioPlayer CreatePlayer() => create();

    /// <summary>The scene's output; silent when the host set none.</summary>
    public static AudioOutput Of(Scene scene) => scene.GetService<AudioOutput>() ?? Silent;
}
