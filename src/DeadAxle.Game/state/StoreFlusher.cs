using DeadAxle.Engine.Core;
using DeadAxle.Engine.Devices;

namespace DeadAxle.Game.State;

/// <summary>Puts the frame's writes to the saved store on disk at the end of the frame that made them.</summary>
public sealed class StoreFlusher : IFrameSystem
{
    readonly IKeyValueStore _store;
    public StoreFlusher(IKeyValueStore store) { _store = store; }

    // The store's flush is a no-op when nothing changed, so quiet frames cost nothing.
    void IFrameSystem.EndOfFrame() => _store.Flush();
}
