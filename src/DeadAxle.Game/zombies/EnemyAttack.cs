using DeadAxle.Engine.Core;
using DeadAxle.Engine.Physics;

namespace DeadAxle.Game.Zombies;

/// <summary>A trigger volume that hurts the player-tagged targets that enter it.</summary>
public sealed class EnemyAttack : Behaviour, ITriggerEnterHandler
{
    public float damage = 10f;

    public void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag(Gameplay.Tags.Player)) return;
        other.GetComponent<EnemyTarget>()?.TakeDamage(damage);
    }
}
