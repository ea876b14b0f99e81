namespace Engine.Audio;

/// <summary>
/// The game's sound effects, synthesised once: noise and decaying partials shaped by simple envelopes.
/// Deterministic, so every run sounds the same.
/// </summary>
public static class SoundSynth
{
    private const int Rate = SoundClip.DefaultSampleRate;

    /// <summary>Air torn by a thrown blade: band-limited noise whose brightness sweeps up and fades.</summary>
    public static SoundClip Swish { get; } = Make("swish", 0.22f, (t, noise, state) =>
    {
        float amount = MathF.Sin(MathF.PI * t / 0.22f);
        float cutoff = 0.05f + 0.35f * (t / 0.22f);
        state.Low += cutoff * (noise - state.Low);
        return (noise - state.Low) * amount * 0.6f;
    });

    /// <summary>A blade sinking into a body: a low, quickly damped knock with a soft noise burst.</summary>
    public static SoundClip Thud { get; } = Make("thud", 0.18f, (t, noise, state) =>
    {
        float knock = MathF.Sin(2f * MathF.PI * (70f + 40f * MathF.Exp(-t * 40f)) * t) * MathF.Exp(-t * 22f);
        state.Low += 0.08f * (noise - state.Low);
        return knock * 0.9f + state.Low * MathF.Exp(-t * 60f) * 0.8f;
    });

    /// <summary>Steel on the stage or on another blade: inharmonic partials ringing down.</summary>
    public static SoundClip Clank { get; } = Make("clank", 0.35f, (t, noise, _) =>
    {
        float ring = MathF.Sin(2f * MathF.PI * 1230f * t) * 0.5f + MathF.Sin(2f * MathF.PI * 1890f * t) * 0.3f + MathF.Sin(2f * MathF.PI * 2710f * t) * 0.2f;
        return ring * MathF.Exp(-t * 14f) * 0.6f + noise * MathF.Exp(-t * 200f) * 0.4f;
    });

    /// <summary>The clock slowing down: a deep tone gliding down and swelling.</summary>
    public static SoundClip Swell { get; } = Make("swell", 0.7f, (t, _, state) =>
    {
        state.Phase += 2f * MathF.PI * (180f - 90f * t / 0.7f) / Rate;
        float envelope = MathF.Sin(MathF.PI * t / 0.7f);
        return (MathF.Sin(state.Phase) + 0.3f * MathF.Sin(2f * state.Phase)) * envelope * 0.45f;
    });

    /// <summary>A button press: a short bright blip.</summary>
    public static SoundClip Click { get; } = Make("click", 0.05f, (t, _, _) =>
        MathF.Sin(2f * MathF.PI * 1800f * t) * MathF.Exp(-t * 90f) * 0.5f);

    private sealed class SynthState
    {
        public float Low;
        public float Phase;
    }

    private static SoundClip Make(string name, float seconds, Func<float, float, SynthState, float> sample)
    {
        var samples = new float[(int)(seconds * Rate)];
        var state = new SynthState();
        var random = new Random(name.Length * 7919);
        for (int i = 0; i < samples.Length; i++)
        {
            float noise = (float)(random.NextDouble() * 2.0 - 1.0);
            samples[i] = Math.Clamp(sample(i / (float)Rate, noise, state), -1f, 1f);
        }
        // A few milliseconds of fade at both ends keep the clip from clicking.
        int fade = Math.Min(samples.Length / 4, Rate / 200);
        for (int i = 0; i < fade; i++)
        {
            float g = i / (float)fade;
            samples[i] *= g;
            samples[^(i + 1)] *= g;
        }
        return new SoundClip(name, samples);
    }
}
