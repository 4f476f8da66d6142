namespace Kadro.Tests;

/// <summary>
/// Tests that swap the process-wide console writers. They run on their own, after the parallel
/// ones, so that no other test's logged error lands in the text they read back.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ConsoleCollection
{
    public const string Name = "Console";
}
