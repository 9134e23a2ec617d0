using DeadAxle.Engine.Core;
using DeadAxle.Game.Vehicle;

namespace DeadAxle.Game.Zombies;

/// <summary>Something with health that weapons can wreck; a wreck is left at each hit once it is down.</summary>
public sealed class EnemyTarget : Behaviour, IDamageable
{
    public Template? dead;
    public GameObject? healthBar;
    public float health = 100f;
    bool once;

    public bool HealthBarShown => once;

    protected override void Start() { once = false; }

    public void TakeDamage(float amount)
    {
        health -= amount;
        if (!once)
        {
            once = true;
            healthBar?.SetActive(true);
        }
        if (health <= 0f && dead != null) World.Instantiate(dead, Transform.Position, Transform.Rotation);
    }
}
