namespace Engine.Core;

/// <summary>
/// Marks a plain data class held by behaviours (a rig's record of its parts) that instancing copies
/// for each copy of a template, with its references pointed into the copy, instead of sharing it.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class CopyOnInstantiateAttribute : Attribute
{
}
