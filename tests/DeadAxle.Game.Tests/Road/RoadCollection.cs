// Each world has its own game context and the physics solves in a repeatable order, so the game tests
// run side by side. The driving tests stay together and run one at a time, after the rest: they are
// the long drives whose paths the tests follow, and they keep the cores to themselves.

namespace DeadAxle.Game.Tests.Road;

/// <summary>The driving tests, kept together.</summary>
[CollectionDefinition("Road", DisableParallelization = true)]
public sealed class RoadCollection { }
