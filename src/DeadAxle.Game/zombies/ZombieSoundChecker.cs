using DeadAxle.Engine.Core;
using DeadAxle.Engine.Physics;
using DeadAxle.Game.Gameplay;

namespace DeadAxle.Game.Zombies;

/// <summary>Keeps the living zombies inside its trigger volume.</summary>
public sealed class ZombieSoundChecker : Behaviour, ITriggerEnterHandler, ITriggerExitHandler
{
    public readonly List<GameObject> zombieList = new();

    public void OnTriggerEnter(Collider other)
    {
        var zombie = Living(other);
        if (zombie != null && !zombieList.Contains(zombie)) zombieList.Add(zombie);
    }

    public void OnTriggerExit(Collider other)
    {
        var zombie = Living(other);
        if (zombie != null) zombieList.Remove(zombie);
    }

    protected override void Update()
    {
        // A zombie that dies inside leaves no exit behind it.
        for (int i = zombieList.Count - 1; i >= 0; i--)
            if (!zombieList[i].ActiveInHierarchy) zombieList.RemoveAt(i);
    }

    static GameObject? Living(Collider other)
    {
        if (!other.GameObject.CompareTag(Tags.Enemy)) return null;
        var handler = other.GetComponentInParent<ZombieHandler>();
        return handler == null || handler.isDead ? null : other.GameObject;
    }
}
