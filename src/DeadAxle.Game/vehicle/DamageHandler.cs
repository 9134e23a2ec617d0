using DeadAxle.Engine.Core;

namespace DeadAxle.Game.Vehicle;

/// <summary>Something weapons and zombies can hurt: the car's and the zombies' hit points, the targets' health.</summary>
public interface IDamageable
{
    void TakeDamage(float amount);
}

/// <summary>Told when the object's hit points run out (after its death effect is placed).</summary>
public interface IDeathHandler
{
    void OnDead();
}

/// <summary>Told first, on an "Enemy" that no pool takes back, when its hit points run out.</summary>
public interface IEnemyDeathHandler
{
    void Dead();
}

/// <summary>
/// Hit points of the car or of a zombie. Damage lowers them while they are not negative; at 0 or less
/// the owner dies: the death effect is placed, a pooled object goes back to its pool, otherwise an
/// "Enemy" hears <see cref="IEnemyDeathHandler.Dead"/>; last, every behaviour of the object hears
/// <see cref="IDeathHandler.OnDead"/>.
/// </summary>
public sealed class DamageHandler : Behaviour, IDamageable
{
    public int hitPoints = 100;
    public int maxHitPoints = 100;
    /// <summary>What a zombie takes off the car when it touches it.</summary>
    public int damageToCar = 10;
    public Template? deathEffect;

    public void ApplyDamage(int amount)
    {
        if (hitPoints < 0) return;
        hitPoints -= amount;
        if (hitPoints <= 0) Die();
    }

    void IDamageable.TakeDamage(float amount) => ApplyDamage((int)amount);

    public void Die()
    {
        if (deathEffect != null) World.Instantiate(deathEffect, Transform.Position, Transform.Rotation);
        var pooled = GetComponent<PooledObject>();
        if (pooled?.Pool != null) pooled.Pool.Release(GameObject);
        else if (GameObject.CompareTag(Gameplay.Tags.Enemy)) World.Messages.Notify<IEnemyDeathHandler>(GameObject, nameof(IEnemyDeathHandler.Dead), static h => h.Dead());
        World.Messages.Notify<IDeathHandler>(GameObject, nameof(IDeathHandler.OnDead), static h => h.OnDead());
    }
}

/// <summary>Marks an object that a pool owns and takes back.</summary>
public sealed class PooledObject : Component
{
    public ObjectPool? Pool { get; set; }
}

/// <summary>Objects made once from a template and then only switched on and off; none is given while all are out.</summary>
public sealed class ObjectPool
{
    readonly World _world;
    readonly Template _template;
    readonly Pool<PooledObject> _items = new(WhenPoolFull.Refuse);

    public ObjectPool(World world, Template template, int count, Transform? parent = null)
    {
        _world = world;
        _template = template;
        for (int i = 0; i < count; i++) _items.Add(Make(parent));
    }

    public IReadOnlyList<PooledObject> Items => _items.Items;

    PooledObject Make(Transform? parent)
    {
        var go = _world.Instantiate(_template, parent);
        var item = go.GetComponent<PooledObject>() ?? go.AddComponent<PooledObject>();
        item.Pool = this;
        go.SetActive(false);
        return item;
    }

    /// <summary>A free object placed and switched on, or none when all are out.</summary>
    public GameObject? Get(System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
    {
        var go = _items.Take()?.GameObject;
        if (go == null) return null;
        go.Transform.SetPositionAndRotation(position, rotation);
        go.SetActive(true);
        return go;
    }

    public void Release(GameObject go) => go.SetActive(false);
}
