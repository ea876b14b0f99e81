/*
 * Checks two kinds of failure that the engine must survive: a stored device id that can't be used,
 * and a log sink that throws. xUnit builds the class anew for each test case, so each has its own
 * directory, logger and captured entries.
 */
using Engine.Core;

namespace Engine.Tests.Core;

public sealed class DeviceIdAndLogFailureTests : IDisposable
{
    private readonly TempDir m_dir = new();
    private readonly Logger m_log = new();
    private readonly CapturingLogSink m_logSink = new();

    public DeviceIdAndLogFailureTests() => m_log.AddSink(m_logSink);

    public void Dispose() => m_dir.Dispose();

    private string IdPath => Path.Combine(m_dir.Path, "device-id");

    [Fact]
    public void AKeptDeviceIdIsReadBackQuietly()
    {
        string first = DeviceInfo.LoadOrCreateDeviceId(m_dir.Path, m_log);
        Assert.Equal(first, DeviceInfo.LoadOrCreateDeviceId(m_dir.Path, m_log));
        // Covers both calls: neither creating the first id nor reading it back may log anything.
        Assert.Empty(m_logSink.Entries);
    }

    /// <summary>
    /// The last row is a GUID without its final group of twelve digits, as a file cut short would
    /// hold.
    /// </summary>
    [Theory]
    [InlineData("", "it is empty")]
    [InlineData("   \n", "it is empty")]
    [InlineData("not-a-guid", "it is not an id")]
    [InlineData("3f2504e0-4f89-11d3-9a0c", "it is not an id")]
    public void AnUnusableDeviceIdIsReplacedAndTheReplacementLoggedOnceWithTheReason(string stored, string reason)
    {
        File.WriteAllText(IdPath, stored);

        string id = DeviceInfo.LoadOrCreateDeviceId(m_dir.Path, m_log);

        Assert.True(Guid.TryParse(id, out _));
        Assert.Equal(id, File.ReadAllText(IdPath));
        string warning = Assert.Single(m_logSink.Messages(LogLevel.Warning));
        Assert.Contains(reason, warning);
        Assert.Contains(id, warning);
        // The replacement has to last: a second load returns the same id and adds no further
        // warning.
        Assert.Equal(id, DeviceInfo.LoadOrCreateDeviceId(m_dir.Path, m_log));
        Assert.Single(m_logSink.Messages(LogLevel.Warning));
    }

    [Fact]
    public void ALogOutputThatFailsIsDroppedWithOneWarningAndTheOthersGetEveryEntry()
    {
        var failing = new FailingSink();
        var logger = new Logger();
        var kept = new CapturingLogSink();
        // Added ahead of the good sink, so the exception comes before that sink's turn for the
        // same entry.
        logger.AddSink(failing);
        logger.AddSink(kept);

        logger.Info("first");
        logger.Info("second");

        // One call for two entries and a warning: after its first exception the sink gets nothing
        // more, not even the warning about itself.
        Assert.Equal(1, failing.Calls);
        Assert.Equal(["first", "second"], kept.Messages(LogLevel.Info));
        Assert.Contains("No space left on device", Assert.Single(kept.Messages(LogLevel.Warning)));
    }

    private sealed class FailingSink : ILogSink
    {
        public int Calls { get; private set; }

        public void Write(in LogEntry entry)
        {
            Calls++;
            throw new IOException("No space left on device");
        }
    }
}
