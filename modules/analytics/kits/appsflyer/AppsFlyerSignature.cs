using System.Security.Cryptography;
using System.Text;

namespace VModules.Analytics.Kits.AppsFlyer;

/// <summary>The "authentication" header of the PC/console API: HMAC-SHA256 of the raw body under the dev key, in lowercase hex.</summary>
public static class AppsFlyerSignature
{
    public static string Sign(string devKey, ReadOnlySpan<byte> rawBody) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(devKey), rawBody));
}
