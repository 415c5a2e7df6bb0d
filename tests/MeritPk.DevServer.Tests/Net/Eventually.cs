namespace MeritPk.DevServer.Tests.Net;

internal static class Eventually
{
    /// <summary>Waits until <paramref name="condition"/> holds; fails the test after ten seconds.</summary>
    public static async Task Until(Func<bool> condition)
    {
        var patience = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(patience.Elapsed < TimeSpan.FromSeconds(10), "the server did not get there");
            await Task.Delay(5);
        }
    }
}
