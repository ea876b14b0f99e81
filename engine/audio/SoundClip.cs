/*
 * Pairs a sound's samples with the rate that gives them a length.
 */
namespace Engine.Audio;

/// <summary>A short mono sound as samples in [-1, 1], made in code.</summary>
public sealed class SoundClip
{
    public const int DefaultSampleRate = 22050;

    public SoundClip(string name, float[] samples, int sampleRate = DefaultSampleRate)
    {
        if (samples.Length == 0) throw new ArgumentException($"Sound '{name}' has no samples.", nameof(samples));
        Name = name;
        // Keeps the caller's array, so later writes to it change the sound.
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    public float[] Samples { get; }

    public int SampleRate { get; }

    /// <summary>
    /// The cast avoids integer division: 11025 samples at 22050 give 0.5, not 0.
    /// </summary>
    public float Seconds => Samples.Length / (float)SampleRate;

    public override string ToString() => Name;
}
