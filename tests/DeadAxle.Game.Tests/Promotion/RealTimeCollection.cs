namespace DeadAxle.Game.Tests.Promotion;

/// <summary>
/// Tests against a local server with deadlines of a fraction of a second of real time: they run one
/// at a time, apart from the rest, so a busy machine does not turn a quick answer into a late one.
/// </summary>
[CollectionDefinition(nameof(RealTimeCollection), DisableParallelization = true)]
public sealed class RealTimeCollection { }
