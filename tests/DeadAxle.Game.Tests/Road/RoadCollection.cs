// Each world has its own game context, so the game's own state no longer forces one test at a time.
// Jitter numbers its bodies from one counter per process, though, so with worlds side by side a world's
// numbers depend on what else ran, and a long drive was seen to end differently now and then (level 13,
// car 4 tipped over). Until the physics is independent of other worlds, the game tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace DeadAxle.Game.Tests.Road;

/// <summary>The driving tests, kept together.</summary>
[CollectionDefinition("Road", DisableParallelization = true)]
public sealed class RoadCollection { }
