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

/// <summary>
/// Real-window tests that time input against the game's frames (quick clicks, minimising): they run on
/// their own, after the parallel ones, so a machine busy with other tests cannot starve the game between
/// the events they send.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealInputCollection
{
    public const string Name = "Real input";
}

/// <summary>
/// Window runs that keep the machine's processors busy (several software-rendered games at once): they run on
/// their own, after the parallel tests, whose worker threads they would otherwise starve.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HeavyWindowCollection
{
    public const string Name = "Heavy window runs";
}
