namespace Engine.Ecs;

/// <summary>
/// A component that keeps what it owns (a list) when it is removed, emptied instead of dropped, so that adding
/// it again costs nothing: its pool calls <see cref="AutoReset"/> where it would clear the record.
/// </summary>
public interface IEcsAutoReset<T> where T : struct
{
    void AutoReset(ref T component);
}
