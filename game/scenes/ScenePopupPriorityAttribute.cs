namespace Game;

/// <summary>Among waiting requests of the same kind, a strictly higher priority is shown first.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false)]
public sealed class ScenePopupPriorityAttribute(int scenePriority) : Attribute
{
    public int scenePriority { get; } = scenePriority;
}
