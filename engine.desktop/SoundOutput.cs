/*
 * Converts a clip to a 16-bit mono SoundEffect when Play first meets it, then reuses that effect
 * until Dispose. Failures are caught inside Play, so the listed exceptions do not reach the
 * caller. Once m_silent is set nothing clears it, and every later Play returns at once.
 */
using Engine.Audio;
using Engine.Core;
using Microsoft.Xna.Framework.Audio;

namespace Engine.Desktop;

/// <summary>
/// Plays the runtime's sound requests through the window library. A machine without an audio device
/// runs silently after one log line.
/// </summary>
internal sealed class SoundOutput : IDisposable
{
    private readonly Dictionary<SoundClip, SoundEffect> m_effects = new();
    private readonly Logger m_log;
    private bool m_silent;

    public SoundOutput(Logger log)
    {
        m_log = log;
        AlsaMessages.Silence();
    }

    public void Play(SoundRequest request)
    {
        if (m_silent) return;
        try
        {
            if (!m_effects.TryGetValue(request.Clip, out SoundEffect? effect))
            {
                effect = new SoundEffect(ToPcm16(request.Clip.Samples), request.Clip.SampleRate, AudioChannels.Mono);
                m_effects[request.Clip] = effect;
            }
            effect.Play(request.Volume, request.Pitch, 0f);
        }
        catch (Exception e) when (e is NoAudioHardwareException or InstancePlayLimitException or InvalidOperationException or DllNotFoundException or TypeInitializationException)
        {
            // Too many sounds at once is a passing state: this request is dropped, but later ones
            // are still tried.
            if (e is InstancePlayLimitException) return;
            m_silent = true;
            m_log.Info($"No audio device ({e.GetType().Name}): running silently.");
        }
    }

    private static byte[] ToPcm16(float[] samples)
    {
        var bytes = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++)
        {
            // Clamping first keeps loud samples from wrapping round in the cast: 1.5 becomes
            // 32767, and -1 becomes -32767. The low byte is stored first.
            short s = (short)(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
            bytes[2 * i] = (byte)s;
            bytes[2 * i + 1] = (byte)(s >> 8);
        }
        return bytes;
    }

    public void Dispose()
    {
        foreach (SoundEffect effect in m_effects.Values) effect.Dispose();
        // Emptying the map leaves a second Dispose nothing to do.
        m_effects.Clear();
    }
}
