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

    private float m_masterVolume = 1f;
    private float m_effectsVolume = 1f;

    public bool Muted { get; set; }

    /// <summary>The mix level of the effects under everything else.</summary>
    public float Volume { get; set; } = DefaultVolume;

    /// <summary>The player's overall level, 0 to 1.</summary>
    public float MasterVolume
    {
        get => m_masterVolume;
        set => m_masterVolume = Math.Clamp(float.IsNaN(value) ? 1f : value, 0f, 1f);
    }

    /// <summary>The player's level for sound effects, 0 to 1.</summary>
    public float EffectsVolume
    {
        get => m_effectsVolume;
        set => m_effectsVolume = Math.Clamp(float.IsNaN(value) ? 1f : value, 0f, 1f);
    }

    /// <summary>Set by the host that can make sound.</summary>
    public Action<SoundRequest>? Output { get; set; }

    public int PlayedCount { get; private set; }

    public void Play(SoundClip clip, float volume = 1f, float pitch = 0f)
    {
        float level = volume * Volume * m_masterVolume * m_effectsVolume;
        if (Muted || Output == null || level <= 0f) return;
        PlayedCount++;
        Output(new SoundRequest(clip, Math.Clamp(level, 0f, 1f), Math.Clamp(pitch, -1f, 1f)));
    }
}
