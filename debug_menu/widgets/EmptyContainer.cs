using Engine.Core;

namespace UDM;

/// <summary>A layout block (row, column, framed block) whose <see cref="content"/> holds the widgets built into it.</summary>
public class EmptyContainer : Behaviour
{
    public Transform content = null!;
}
