namespace Vessa.IntegrationTests.Resources;

internal static class Poll
{
    /// <summary>Polls as a frame loop would; the deadline is a safety net against a hang, not a speed check.</summary>
    public static void Until(Func<bool> condition, int seconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the operation never finished");
            Thread.Sleep(5);
        }
    }
}
