namespace Cicerone.Tests.Shared;

/// <summary>Tells a run that hangs from one that ends, without blocking the test's thread on it.</summary>
internal static class HangWatch
{
    /// <summary>True when <paramref name="run"/> ends (well or not) within <paramref name="limit"/>.</summary>
    public static async Task<bool> Finishes(Task run, TimeSpan limit) =>
        await Task.WhenAny(run, Task.Delay(limit)).ConfigureAwait(false) == run;
}
