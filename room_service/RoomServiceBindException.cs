namespace RoomService;

/// <summary>The room service could not listen on its address because something else already does.</summary>
public sealed class RoomServiceBindException(string url, Exception innerException)
    : Exception($"The room service cannot listen on {url}: the address is in use.", innerException)
{
    public string Url { get; } = url;
}
