// The managers register in static fields, as the game's design has them: two scenes at once would
// see each other's managers, so test classes run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
