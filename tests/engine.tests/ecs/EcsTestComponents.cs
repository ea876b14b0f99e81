/*
 * Supplies the small component structs that ECS tests put on entities.
 */
namespace Engine.Tests.Ecs;

internal struct CA
{
    public int value;
}

internal struct CB
{
    public string? name;
}

internal struct CC
{
}

internal struct OnPing
{
}
