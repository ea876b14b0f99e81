/*
 * Logs one entry at each of three levels through a text sink and checks that entries below the
 * minimum are dropped, colour tags are removed and other tags stay as typed.
 */
using Engine.Core;

namespace Engine.Tests.Core;

public class TextLogSinkTests
{
    [Theory]
    [InlineData(LogLevel.Info, "[info] [Analytics Module] Getting Trackers|[warning] [User Consent] late|[error] broken <b>as typed</b>")]
    [InlineData(LogLevel.Warning, "[warning] [User Consent] late|[error] broken <b>as typed</b>")]
    [InlineData(LogLevel.Error, "[error] broken <b>as typed</b>")]
    public void WritesEntriesFromItsLevelUpWithoutColourTags(LogLevel minimum, string expected)
    {
        var text = new StringWriter();
        var log = new Logger();
        log.AddSink(new TextLogSink(text, minimum: minimum));
        log.Info("<color=#00B6FF>[Analytics Module] </color>Getting Trackers");
        log.Warning("<color=#DB8C83>[User Consent] </color>late");
        log.Error("broken <b>as typed</b>");

        string[] lines = text.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // Cuts each line after its first space, since the leading field is not part of the
        // expected text.
        Assert.Equal(expected.Split('|'), lines.Select(l => l[(l.IndexOf(' ') + 1)..]));
    }
}
