using DeadAxle.Engine.Core;
using DeadAxle.Game.Gameplay;
using DeadAxle.Game.Vehicle;

namespace DeadAxle.Game.Zombies;

/// <summary>What the car's sensor asks of a zombie it runs into: is it already dead, and its voice.</summary>
public interface IZombieBody
{
    bool isDead { get; }
    /// <summary>"Male" or "Female".</summary>
    string gender { get; }
}

/// <summary>
/// A zombie stand-in for worlds without real zombies: a body tagged "Zombie" under a root tagged
/// "Enemy" with a damage component. Its death is counted and paid like a zombie's.
/// </summary>
public sealed class ZombieStandIn : Behaviour, IZombieBody, IEnemyDeathHandler
{
    public string voice = "Male";
    bool _dead;
    public bool isDead => _dead;
    public string gender => voice;

    /// <summary>The damage component's death notice.</summary>
    public void Dead()
    {
        if (_dead) return;
        _dead = true;
        LevelCompletion.Static?.CountKill(Transform.Position);
        GameObject.SetActive(false);
    }
}
