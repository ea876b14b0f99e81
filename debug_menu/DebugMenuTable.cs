namespace UDM;

/// <summary>
/// Every debug menu of the program, one factory per public, non-abstract menu class (a test holds the
/// table to that rule). A new menu class adds its line here; no reflection is needed to find them.
/// </summary>
public static class DebugMenuTable
{
    public static readonly IReadOnlyList<Func<ADebugMenu>> Menus =
    [
        () => new PlayerProgressDebugMenu(),
    ];
}
