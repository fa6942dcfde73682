/*
 * Checks the console lines that ConsoleManager.HandleLog writes for each log type, by sending its
 * static Output to a string for the length of one call.
 */
using Engine.Logging;
using GameCommon;

namespace GameClient.Tests.Shell;

public sealed class ConsoleManagerTests : ShellWorld
{
    private string Handle(string message, string stack, LogType type)
    {
        // The line end is fixed so that the expected texts hold on every platform.
        var output = new StringWriter { NewLine = "\n" };
        ConsoleManager.Output = output;
        try
        {
            new ConsoleManager().HandleLog(message, stack, type);
        }
        finally
        {
            ConsoleManager.Output = null;
        }
        return output.ToString();
    }

    private const string Stamp = "[2026-01-05 08:00:00]";

    /// <summary>
    /// The value 9 is outside the named types and gets the time stamp but no prefix.
    /// </summary>
    [Theory]
    [InlineData(LogType.Log, "[INFO] ")]
    [InlineData(LogType.Warning, "[WARNING] ")]
    [InlineData((LogType)9, "")]
    public void OtherTypesGetAPrefixAndNoStackTrace(LogType type, string prefix)
    {
        Assert.Equal(Stamp + prefix + "msg\n", Handle("msg", "at A()\nat B()", type));
    }

    /// <summary>
    /// Each stack line is trimmed, indented by two spaces and stamped anew; blank ones are dropped,
    /// so four input lines give two.
    /// </summary>
    [Theory]
    [InlineData(LogType.Error, "[ERROR] ")]
    [InlineData(LogType.Assert, "[ASSERT] ")]
    [InlineData(LogType.Exception, "[EXCEPTION] ")]
    public void ErrorsCarryTheirStackTraceWithoutBlankLines(LogType type, string prefix)
    {
        Assert.Equal(
            Stamp + prefix + "msg\nStack Trace:\n" + Stamp + "  at A()\n" + Stamp + "  at B()\n",
            Handle("msg", "  at A()  \n\n   \nat B()\n", type));
    }
}
