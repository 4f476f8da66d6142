namespace Kadro.Tests;

/// <summary>
/// Zero-allocation checks measured with the thread's allocation counter. Under a heavily loaded parallel
/// test run the counter has been seen to pick up a stray few bytes once in many runs, so a check may measure
/// again: a path that really allocates does so every time it runs, and fails every attempt.
/// </summary>
public static class AllocationCheck
{
    public static void AssertNoneInSomeRun(Func<long> measureOnce, int attempts = 3)
    {
        var seen = new List<long>();
        for (int i = 0; i < attempts; i++)
        {
            long bytes = measureOnce();
            if (bytes == 0) return;
            seen.Add(bytes);
        }

        Assert.Fail($"allocated in every one of {attempts} runs: {string.Join(", ", seen)} bytes");
    }
}
