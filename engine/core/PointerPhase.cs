/*
 * Labels a pointer event's stage; Down is zero, the default.
 */
namespace Engine.Core;

public enum PointerPhase
{
    Down,
    Move,
    Up,
    Cancel,
}
