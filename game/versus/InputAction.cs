namespace Game;

/// <summary>What a player's input message does once, beside the stick state it carries.</summary>
public enum InputAction : byte
{
    None = 0,
    /// <summary>The throwing stick sprang back: throw with the message's aim.</summary>
    Release = 1,
    /// <summary>The throwing stick was led back slowly: the aim is dropped.</summary>
    Cancel = 2,
}
