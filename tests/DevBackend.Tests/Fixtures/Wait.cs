namespace DevBackend.Tests.Fixtures;

/// <summary>Bounded polling for what another thread or process brings about.</summary>
public static class Wait
{
    public static async Task Until(Func<bool> condition, string what, int seconds = 10)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            if (condition()) return;
            await Task.Delay(10);
        }
        Assert.Fail("timed out waiting for " + what);
    }
}
