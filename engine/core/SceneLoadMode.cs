namespace Engine.Core;

public enum SceneLoadMode
{
    /// <summary>Replaces every open scene; persistent objects stay.</summary>
    Single,

    /// <summary>Opens on top of the open scenes.</summary>
    Additive,
}
