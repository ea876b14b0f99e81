/*
 * Checks the synthesized effect clips sample by sample, and the path of a sound from
 * AudioSystem.Play to the Output callback. The tests put a list's Add method in place of a real
 * output, so each request that gets through can be counted and its volume read.
 */
using Engine.Audio;
using Engine.Core;
using Engine.Tests.Core;

namespace Engine.Tests.Audio;

public class AudioTests
{
    public static TheoryData<string> Clips => new() { "swish", "thud", "clank", "swell", "click" };

    /// <summary>
    /// Has to be kept in step with Clips: a name without an arm of its own falls through to Click,
    /// and the test would then check that clip under the wrong name.
    /// </summary>
    private static SoundClip Clip(string name) => name switch
    {
        "swish" => SoundSynth.Swish,
        "thud" => SoundSynth.Thud,
        "clank" => SoundSynth.Clank,
        "swell" => SoundSynth.Swell,
        _ => SoundSynth.Click,
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void EffectsAreAudibleShortAndStartAndEndInSilence(string name)
    {
        SoundClip clip = Clip(name);
        Assert.InRange(clip.Seconds, 0.03f, 1f);
        Assert.All(clip.Samples, s => Assert.InRange(s, -1f, 1f));
        // Root mean square over the whole clip, summed in double; a single loud sample in a long
        // silence would not pass.
        double rms = Math.Sqrt(clip.Samples.Average(s => (double)s * s));
        Assert.True(rms > 0.02, $"{name} is nearly silent ({rms:F4})");
        // A clip that began or ended away from zero would make an audible click. The start must be
        // exactly zero, the end only within 0.01.
        Assert.Equal(0f, clip.Samples[0]);
        Assert.True(MathF.Abs(clip.Samples[^1]) < 0.01f);
    }

    [Fact]
    public void RequestsReachTheOutputQuietlyAndMutingDropsThem()
    {
        var f = new HeadlessRun();
        AudioSystem audio = f.Runtime.Subsystem<AudioSystem>();
        var heard = new List<SoundRequest>();
        // Played before an output is set: it is neither kept for later nor counted, so PlayedCount
        // ends at 1 after three calls.
        audio.Play(SoundSynth.Thud);
        audio.Output = heard.Add;
        audio.Play(SoundSynth.Thud, volume: 2f);
        audio.Muted = true;
        audio.Play(SoundSynth.Clank);

        SoundRequest request = Assert.Single(heard);
        Assert.Same(SoundSynth.Thud, request.Clip);
        Assert.Equal(AudioSystem.DefaultVolume * 2f, request.Volume, 3);
        Assert.Equal(1, audio.PlayedCount);
    }

    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(0.5f, 1f, 0.5f)]
    [InlineData(0.5f, 0.5f, 0.25f)]
    [InlineData(2f, -1f, 0f)]
    public void ThePlayersLevelsScaleEverySound(float master, float effects, float scale)
    {
        var f = new HeadlessRun();
        AudioSystem audio = f.Runtime.Subsystem<AudioSystem>();
        var heard = new List<SoundRequest>();
        audio.Output = heard.Add;
        audio.MasterVolume = master;
        audio.EffectsVolume = effects;
        audio.Play(SoundSynth.Thud);

        // The levels multiply, so 0.5 and 0.5 give 0.25. A negative level silences the sound, and
        // a silent sound is not sent at all, rather than sent with volume 0.
        if (scale == 0f) Assert.Empty(heard);
        else Assert.Equal(AudioSystem.DefaultVolume * scale, Assert.Single(heard).Volume, 4);
    }
}
