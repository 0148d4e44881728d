using Standoff.Platform;
using Standoff.Progress;

namespace Standoff.Tests.Progress;

// The record hooks are process-wide; tests that set them run alone so no other test sees them.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LiveRecordsCollection
{
    public const string Name = "live records";
}

/// <summary>Stands in for the save store and the wallet: live records, a seeded random source, and what was pushed.</summary>
public sealed class LiveRecords : IDisposable
{
    public PlayerData player = new("v3");
    public SurvivalData survival = new();
    public GameRandom random = new(1234);
    public int survivalSaves;
    public int? zombieCount;

    public LiveRecords()
    {
        RecordHooks.livePlayer = () => player;
        RecordHooks.liveSurvival = () => survival;
        RecordHooks.saveSurvivalData = () => survivalSaves++;
        RecordHooks.setZombieCount = n => zombieCount = n;
        RecordHooks.random = () => random;
    }

    public void Dispose() => RecordHooks.Clear();
}
