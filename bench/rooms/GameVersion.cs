namespace Bench.Rooms;

/// <summary>Game versions the benchmarks announce: the build's own major version, so the service lets them in, and a label that keeps each run's players apart.</summary>
internal static class GameVersion
{
    private static readonly int s_major = typeof(GameVersion).Assembly.GetName().Version!.Major;

    public static string Labelled(string label) => $"{s_major}.{label}";
}
