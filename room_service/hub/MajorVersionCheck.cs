using System.Globalization;
using RoomProtocol;

namespace RoomService.Hub;

/// <summary>A game of another major version speaks another protocol: the service refuses it at hello.</summary>
internal static class MajorVersionCheck
{
    /// <summary>The service's own major version, from the build's Version property.</summary>
    public static readonly int ServiceMajor = typeof(MajorVersionCheck).Assembly.GetName().Version!.Major;

    /// <summary>Ok when the game version's first number (before the first '.') is <paramref name="serviceMajor"/>.</summary>
    public static RoomResult Check(string gameVersion, int serviceMajor)
    {
        int dot = gameVersion.IndexOf('.');
        string first = dot < 0 ? gameVersion : gameVersion[..dot];
        if (int.TryParse(first, NumberStyles.None, CultureInfo.InvariantCulture, out int major) && major == serviceMajor) return RoomResult.Success;
        return RoomResult.Fail(RoomErrorCode.InvalidGameVersion,
            $"This room service serves games of version {serviceMajor}.x; this game is version {gameVersion}.");
    }
}
