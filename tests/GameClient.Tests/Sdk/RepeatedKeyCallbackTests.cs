/*
 * Feeds JSON text with repeated keys to the SDK listener, first through its public one-parameter
 * methods whose names start with CallbackOn, found by reflection, and then through the plain
 * reader, which shows that the last duplicate wins.
 */
using System.Reflection;
using OrbelSDK;
using TestSupport;

namespace GameClient.Tests.Sdk;

public class RepeatedKeyCallbackTests
{
    [Fact]
    public void EveryEntryPointReadsATextWithRepeatedKeysWithoutThrowing()
    {
        using var world = new TestWorld();
        var listener = RecordingListener.OnNewObject();
        const string text = """{"code":1,"code":0,"latitude":"1","latitude":"2","exist":0,"exist":1,"data":{"a":1,"a":2},"list":[{"b":1,"b":2}],"funcName":"f","funcName":"g"}""";
        var failures = new List<string>();
        foreach (var entry in typeof(OrbelSDKListener).GetMethods(BindingFlags.Public | BindingFlags.Instance)
                     .Where(m => m.Name.StartsWith("CallbackOn", StringComparison.Ordinal) && m.GetParameters().Length == 1))
        {
            // Reflection wraps an exception from the callback, so the inner one is recorded and
            // the loop goes on; one run then names each entry point that failed.
            try
            {
                entry.Invoke(listener, new object?[] { text });
            }
            catch (TargetInvocationException e)
            {
                failures.Add(entry.Name + ": " + e.InnerException!.GetType().Name + " " + e.InnerException.Message);
            }
        }
        Assert.Empty(failures);
        // The failure list would also be empty if no method had matched, so a hook that must have
        // fired is checked as well.
        Assert.Contains(listener.Calls, c => c.Hook == "OnGetLocationSuccess");
    }

    [Fact]
    public void TheLastOfARepeatedKeyIsTheValueRead()
    {
        var o = JsonRead.Object("""{"latitude":"1","latitude":"2"}""")!;
        Assert.Equal("2", JsonRead.Text(o, "latitude"));
    }
}
