namespace Velmora.Tests;

/// <summary>
/// Tests that touch what the whole process shares (the log, the game's single instances, the window, the console,
/// the current directory, environment variables) or that time the game's own frames run here: one at a time, after
/// the tests that share nothing have run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "Process-wide state";
}
