using Standoff.Platform;
using Standoff.Progress;

namespace Standoff.Tests.Progress;

// Kept for the tests that share the records' collection; nothing in it is process-wide any more.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LiveRecordsCollection
{
    public const string Name = "live records";
}

/// <summary>Records as the save store would hold them, and a seeded random source for the roster draw.</summary>
public sealed class LiveRecords
{
    public PlayerData player = new("v3");
    public SurvivalData survival = new();
    public GameRandom random = new(1234);
}
