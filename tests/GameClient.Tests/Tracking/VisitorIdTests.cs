/*
 * Checks how the visitor id is read from the preferences file: stored text is kept, while a blank
 * or non-string value is replaced by a new id, saved and warned about once. Each test writes the
 * file, then unloads Prefs to force a fresh read.
 */
using Engine.Logging;
using Engine.Storage;
using GameCommon;
using TestSupport;

namespace GameClient.Tests.Tracking;

public sealed class VisitorIdTests : TestWorld
{
    [Theory]
    [InlineData("""{"LogEvent_VisitorId":""}""")]
    [InlineData("""{"LogEvent_VisitorId":"   "}""")]
    [InlineData("""{"LogEvent_VisitorId":5}""")]
    [InlineData("""{"LogEvent_VisitorId":null}""")]
    [InlineData("""{"LogEvent_VisitorId":{"id":"x"}}""")]
    public void ABlankOrWrongTypedStoredIdIsReplacedSavedAndSaidOnce(string prefs)
    {
        File.WriteAllText(Prefs.FilePath, prefs);
        // Drops values already in memory; otherwise the file just written might not be read.
        Prefs.Unload();

        var id = LogEventUtils.GetOrCreateVisitorId();

        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", id);
        Assert.Single(Logs.Of(LogType.Warning), w => w.Contains("visitor id", StringComparison.Ordinal));
        Prefs.Unload(); // as the next start reads it
        Assert.Equal(id, LogEventUtils.GetOrCreateVisitorId());
        // Still one warning in total, since the second read finds the saved id valid.
        Assert.Single(Logs.Of(LogType.Warning), w => w.Contains("visitor id", StringComparison.Ordinal));
    }

    [Fact]
    public void AStoredTextIdIsKept()
    {
        File.WriteAllText(Prefs.FilePath, """{"LogEvent_VisitorId":"visitor-7"}""");
        Prefs.Unload();
        Assert.Equal("visitor-7", LogEventUtils.GetOrCreateVisitorId());
        Assert.Empty(Logs.Of(LogType.Warning));
    }
}
