namespace Kadro.Tests;

/// <summary>
/// Tests that need many seconds of real play. They run in CI (where CI=true) or when
/// KADRO_SLOW_TESTS=1 is set, so a local <c>dotnet test</c> stays quick. Mark them with
/// <c>[SkippableFact, Trait(SlowTest.Trait, SlowTest.Value)]</c> and call <see cref="SkipUnlessEnabled"/>
/// first.
/// </summary>
public static class SlowTest
{
    public const string Trait = "Category";
    public const string Value = "Slow";

    public static bool Enabled =>
        string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase)
        || Environment.GetEnvironmentVariable("KADRO_SLOW_TESTS") == "1";

    public static void SkipUnlessEnabled() =>
        Skip.IfNot(Enabled, "slow test: runs in CI, or locally with KADRO_SLOW_TESTS=1");
}
