namespace Engine.Animation;

/// <summary>What a clip does when its time reaches its length.</summary>
public enum AnimationWrapMode
{
    /// <summary>Samples the end, raises the events up to it, then stops.</summary>
    Once,

    /// <summary>Starts over from time 0; events are raised once per pass.</summary>
    Loop,

    /// <summary>Holds the end and keeps playing until stopped.</summary>
    ClampForever,
}
