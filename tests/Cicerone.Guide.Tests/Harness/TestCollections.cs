namespace Cicerone.Guide.Tests.Harness;

/// <summary>
/// Tests that touch process-wide state run one at a time: the application's class-wide fields, the
/// engine's current world and its shared font caches. Each still gets a world of its own; tests without
/// such state run beside them.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ProcessWideState
{
    public const string Name = "Process-wide state";
}

/// <summary>Tests that start the program as a process of its own: one at a time, so window runs do not compete for the display.</summary>
[CollectionDefinition(Name)]
public sealed class ProgramRuns
{
    public const string Name = "Program runs";
}
