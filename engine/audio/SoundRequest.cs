/*
 * Carries a clip to Output, volume and pitch clamped by AudioSystem.Play.
 */
namespace Engine.Audio;

public readonly record struct SoundRequest(SoundClip Clip, float Volume, float Pitch);
