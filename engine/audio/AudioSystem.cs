using Engine.Core;

namespace Engine.Audio;

/// <summary>
/// Where the game asks for sounds. The desktop host plays them; without an output (headless, muted,
/// no audio device) a request is simply dropped.
/// </summary>
public sealed class AudioSystem : ISubsystem<AudioSystem>
{
    /// <summary>Effects are mixed quietly under whatever the player listens to.</summary>
    public const float DefaultVolume = 0.35f;

    private AudioSystem()
    {
    }

    public static AudioSystem Create(Runtime runtime) => new();

    public bool Muted { get; set; }

    public float Volume { get; set; } = DefaultVolume;

    /// <summary>Set by the host that can make sound.</summary>
    public Action<SoundRequest>? Output { get; set; }

    public int PlayedCount { get; private set; }

    public void Play(SoundClip clip, float volume = 1f, float pitch = 0f)
    {
        if (Muted || Output == null) return;
        PlayedCount++;
        Output(new SoundRequest(clip, Math.Clamp(volume * Volume, 0f, 1f), Math.Clamp(pitch, -1f, 1f)));
    }
}
