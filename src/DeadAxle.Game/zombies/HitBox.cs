using DeadAxle.Engine.Core;
using DeadAxle.Engine.Physics;
using DeadAxle.Game.Gameplay;
using DeadAxle.Game.State;
using DeadAxle.Game.Vehicle;

namespace DeadAxle.Game.Zombies;

/// <summary>
/// A part of a zombie that hurts the car: a trigger volume, off until the attack's swing arms it,
/// on the layer rays ignore. Touching the car (unshielded) flashes blood, takes hit points and knocks.
/// </summary>
public sealed class HitBox : Behaviour, ITriggerEnterHandler
{
    public Collider? trigger;
    public int damagePercentage = 100;

    protected override void Start()
    {
        trigger = GetComponent<Collider>() ?? GameObject.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Enabled = false;
        GameObject.Layer = Layers.IgnoreRaycast;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag(Tags.Player)) return;
        var target = other.GetComponentInParent<DamageHandler>();
        if (target == null || GameManager.Instance.Shielded) return;
        BloodEffect.Instance?.ShowEffect();
        target.ApplyDamage(damagePercentage);
        var knock = SoundController.Static?.carHit;
        if (knock != null && !knock.IsPlaying) knock.Play();
    }
}
