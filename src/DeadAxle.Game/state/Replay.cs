using DeadAxle.Engine.Core;

namespace DeadAxle.Game.State;

/// <summary>A replay button's behaviour: restarts the active scene with time running.</summary>
public class Replay : Behaviour
{
    public void BtnReplay()
    {
        World.Time.TimeScale = 1f;
        SceneLoading.ReloadActiveScene(World);
    }
}
