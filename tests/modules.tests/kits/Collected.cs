/*
 * Decodes collected request bodies for the assertions; in forms, plus signs become spaces before
 * percent-decoding, since afterwards a decoded %2B would be turned into a space too.
 */
using System.Text.Json.Nodes;

namespace Modules.Tests.Kits;

/// <summary>Reading what the local collector received: JSON bodies and form fields.</summary>
internal static class Collected
{
    public static JsonObject Body(LocalCollector.Request request) => JsonNode.Parse(request.Body)!.AsObject();

    public static Dictionary<string, string> Form(LocalCollector.Request request) => request.Body.Split('&')
        .Select(pair => pair.Split('='))
        .ToDictionary(kv => Unescape(kv[0]), kv => Unescape(kv[1]));

    private static string Unescape(string text) => Uri.UnescapeDataString(text.Replace('+', ' '));
}
