namespace DeadAxle.Engine.Core;

/// <summary>An engine subsystem the world ticks at fixed points of the frame (physics, tweens, audio...).</summary>
public interface IFrameSystem
{
    /// <summary>Once per fixed step, after the behaviours' FixedUpdate.</summary>
    void FixedStep(float dt) { }
    /// <summary>After the frame update and the resumed routines, before LateUpdate.</summary>
    void AfterUpdate() { }
    /// <summary>At the very end of the frame.</summary>
    void EndOfFrame() { }
    /// <summary>The active scene is about to be replaced.</summary>
    void SceneUnloading(Scene scene) { }
}
