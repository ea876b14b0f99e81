namespace VModules.Analytics.Kits;

/// <summary>What a kit did so far, for the run report: never a key or an address.</summary>
public sealed record KitStatus(string state, long posted, long delivered, long dropped, int buffered)
{
    public static readonly KitStatus Idle = new("idle", 0, 0, 0, 0);
}
