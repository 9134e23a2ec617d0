using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Physics;
using DeadAxle.Game.Gameplay;
using DeadAxle.Game.Vehicle;

namespace DeadAxle.Game.Autoplay;

/// <summary>
/// Decides when to pull the triggers: the guns when a zombie stands in their line of fire with
/// nothing solid in between, the mortar when its shell would come down among zombies.
/// </summary>
public sealed class Gunner
{
    public const float GunRange = 60f;
    const float Gravity = 9.81f;

    /// <summary>Guns on the car that can fire (on and loaded).</summary>
    static bool Armed(List<Launcher?> launchers, out Launcher? first)
    {
        first = null;
        for (int i = 0; i < launchers.Count; i++)
        {
            var l = launchers[i];
            if (l != null && l.GameObject.ActiveInHierarchy && (l.unlimited || l.ammo > 0)) { first = l; return true; }
        }
        return false;
    }

    public bool GunsWouldHit(WeaponSet? set, PhysicsSystem physics, RigidBody? own, IReadOnlyList<Vector3> zombies)
    {
        if (set == null || !Armed(set.guns, out var gun)) return false;
        var from = (gun!.muzzle ?? gun.Transform);
        var origin = from.Position;
        var dir = from.Forward;
        dir.Y = 0;
        if (dir.LengthSquared() < 1e-4f) return false;
        dir = Vector3.Normalize(dir);
        for (int i = 0; i < zombies.Count; i++)
        {
            var to = zombies[i] - origin;
            to.Y = 0;
            float along = Vector3.Dot(to, dir);
            if (along < 4f || along > GunRange) continue;
            float aside = (to - dir * along).Length();
            if (aside > 1.0f + along * 0.01f) continue;
            // Something solid in the way takes the missile first (zombies' boxes are not solid to rays).
            var aim = zombies[i] + new Vector3(0, 1f, 0) - origin;
            float len = aim.Length();
            if (physics.Raycast(origin, aim / len, out var hit, len - 0.8f, Layers.AllLayers, false, own) && !IsZombie(hit.GameObject)) continue;
            return true;
        }
        return false;
    }

    /// <summary>Where the shell of <paramref name="mortar"/> comes down if fired now (flat ground at y 0).</summary>
    public static Vector3 Landing(Launcher mortar, Vector3 carry)
    {
        var from = mortar.muzzle ?? mortar.Transform;
        var dir = from.Forward;
        if (mortar.launchAngle != 0f) dir = Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(from.Right, mortar.launchAngle * MathF.PI / 180f));
        var v = Vector3.Normalize(dir) * mortar.projectileSpeed + carry;
        var p = from.Position;
        // y(t) = p.y + v.y t - g t^2 / 2 = 0, with the shell's own pull
        float g = Gravity * mortar.gravityScale;
        float disc = v.Y * v.Y + 2f * g * MathF.Max(0f, p.Y);
        float t = (v.Y + MathF.Sqrt(disc)) / g;
        return new Vector3(p.X + v.X * t, 0f, p.Z + v.Z * t);
    }

    public bool MortarWouldHit(WeaponSet? set, Vector3 carry, IReadOnlyList<Vector3> zombies)
    {
        if (set == null || !Armed(set.mortars, out var mortar)) return false;
        var landing = Landing(mortar!, carry);
        float r = mortar!.splashRadius * 0.7f;
        int inside = 0;
        for (int i = 0; i < zombies.Count; i++)
        {
            var d = zombies[i] - landing;
            d.Y = 0;
            if (d.LengthSquared() <= r * r) inside++;
        }
        // A lone zombie is run over more cheaply; shells are for groups, or spent freely when plenty remain.
        return inside >= 2 || (inside == 1 && (mortar.unlimited || mortar.ammo > 6));
    }

    static bool IsZombie(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
            if (t.GameObject.Tag is Tags.Enemy or Tags.Zombie) return true;
        return false;
    }
}
