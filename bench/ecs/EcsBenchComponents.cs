/*
 * Holds the component structs that the systems of EcsBenchSchedule filter on and change; the empty
 * ones are markers whose mere presence on an entity is the information.
 */
namespace Bench.Ecs;

internal struct CPosition
{
    public float x;
    public float y;
}

internal struct CVelocity
{
    public float x;
    public float y;
}

internal struct CHealth
{
    public float current;
    public float max;
}

internal struct CTimer
{
    public float left;
}

internal struct CTeam
{
    public int id;
}

internal struct CBot
{
}

internal struct CDead
{
}

internal struct CDestroy
{
}

internal struct OnAim
{
    public float force;
}

internal struct OnThrow
{
    public float force;
}

internal struct OnHit
{
    public float damage;
}

internal struct OnCancel
{
}
