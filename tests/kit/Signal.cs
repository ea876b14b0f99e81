namespace TestKit;

/// <summary>The POSIX signals the tests send, by their Linux numbers.</summary>
public enum Signal
{
    Kill = 9,
    User1 = 10,
    Terminate = 15,
    Continue = 18,
    Stop = 19,
}
