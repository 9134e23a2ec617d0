namespace DeadAxle.Engine.Tests;

/// <summary>
/// Tests that count the bytes a stretch of code allocates. They run one at a time, after the rest: the
/// runtime's per-thread count can jump by a few kilobytes while other threads of the process allocate
/// hard, with nothing allocated on the thread measured.
/// </summary>
[CollectionDefinition(nameof(AllocationCollection), DisableParallelization = true)]
public sealed class AllocationCollection { }
