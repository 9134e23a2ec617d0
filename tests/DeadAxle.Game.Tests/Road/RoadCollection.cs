namespace DeadAxle.Game.Tests.Road;

/// <summary>Serialises the tests that set the shared car and mode choice.</summary>
[CollectionDefinition("Road", DisableParallelization = true)]
public sealed class RoadCollection { }
