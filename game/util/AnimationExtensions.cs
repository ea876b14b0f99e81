using Engine.Animation;

namespace Game;

public static class AnimationExtensions
{
    /// <summary>Makes the clip the player's default, switches automatic playing on and starts it; false for no clip (the player is left alone).</summary>
    public static bool SetAndAutoPlay(this AnimationPlayer player, AnimationClip? clip)
    {
        if (clip == null) return false;
        player.Stop();
        player.Clip = clip;
        player.PlayAutomatically = true;
        return player.Play(clip.Name);
    }
}
