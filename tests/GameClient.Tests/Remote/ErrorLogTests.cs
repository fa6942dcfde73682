/*
 * Checks the buffer that `ErrorLog` fills while no report address is known, by recording errors
 * and draining them with `GetOneLog`.
 */
using GameCommon;
using TestSupport;

namespace GameClient.Tests.Remote;

public class ErrorLogTests
{
    [Fact]
    public void BuffersDistinctErrorsUpToFiftyOneWhileTheAddressIsUnknown()
    {
        using var world = new TestWorld();
        for (var i = 0; i < 60; i++) ErrorLog.RecordLog("error " + i, "entry " + i);
        // Duplicates are recognised by the first argument, so a different entry text does not get
        // this one in.
        ErrorLog.RecordLog("error 0", "entry 0 again");

        var seen = new List<string>();
        while (ErrorLog.GetOneLog() is { } info) seen.Add(info.str);
        // Entries 0 to 50 survive in order; the nine after them are dropped.
        Assert.Equal(Enumerable.Range(0, 51).Select(i => "entry " + i), seen);
        Assert.Null(ErrorLog.GetOneLog());

        // Clear restarts the cursor and empties the buffer, but a text already seen stays seen.
        ErrorLog.Clear();
        ErrorLog.RecordLog("error 3", "entry 3");
        ErrorLog.RecordLog("fresh", "fresh entry");
        Assert.Equal("fresh entry", ErrorLog.GetOneLog()?.str);
        Assert.Null(ErrorLog.GetOneLog());
    }
}
