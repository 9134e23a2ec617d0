using System.Numerics;
using DeadAxle.Engine.Audio;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Mathematics;
using DeadAxle.Engine.Physics;
using DeadAxle.Engine.Rendering;
using DeadAxle.Game.Content;
using DeadAxle.Game.Vehicle;

namespace DeadAxle.Game.Gameplay;

/// <summary>One of the four drivable, armed cars, ready for the gameplay scene (inactive).</summary>
public sealed class BuiltCar
{
    public required GameObject Root;
    /// <summary>The two missile pods (left, right); each one fires.</summary>
    public required GameObject[] Guns;
    public required GameObject Mortar;
    public required GameObject Shield;
    public required VehicleController Vehicle;
    public required WeaponSet Weapons;
    public required CarModel Model;
}

public static class CarFactory
{
    /// <summary>Metres ahead where the two missile lines cross.</summary>
    public const float GunConvergence = 60f;

    static readonly Lazy<Material> ShieldMaterial = new(() => new Material("shield", new Color(0.5f, 0.8f, 1f, 0.28f)) { Transparent = true, Unlit = true });

    /// <summary>
    /// The whole car: the modelled look, physics, vehicle, hit points, weapons and shield, left inactive.
    /// The root is the centre of mass at wheel-centre height; the model hangs under it so its tyres
    /// touch the ground, and the wheels are the root's own children so the vehicle can turn them.
    /// </summary>
    public static BuiltCar Build(World world, int car, Transform? parent)
    {
        var stats = CarSpec.For(car);
        var root = world.CreateObject("Car" + car, parent);
        root.Tag = Tags.Player;

        var model = CarModels.Build(world, car, root.Transform);
        model.Root.Name = "Model";
        float axle = model.WheelPositions[0].Y;
        var drop = new Vector3(0, axle, 0);
        model.Root.Transform.LocalPosition = -drop;
        var wheelPositions = new Vector3[4];
        for (int i = 0; i < 4; i++)
        {
            wheelPositions[i] = model.WheelPositions[i] - drop;
            model.Wheels[i].SetParent(root.Transform, keepWorld: false);
            model.Wheels[i].LocalPosition = wheelPositions[i];
        }
        var bodyCenter = model.BodyCenter - drop;

        var rb = root.AddComponent<RigidBody>();
        rb.Mass = stats.Mass;
        rb.InertiaBox = new Vector3(model.BodySize.X * 1.1f, 1.3f, model.BodySize.Z);
        rb.Drag = 0.05f;
        rb.AngularDrag = 0.6f;
        rb.ContinuousCollision = true;
        rb.Friction = 0.3f;
        var hull = root.AddComponent<BoxCollider>();
        // The hull stops short of the ground so only the tyres touch it.
        float bottom = MathF.Max(bodyCenter.Y - model.BodySize.Y / 2f, -axle + model.WheelRadius * 0.7f);
        float top = bodyCenter.Y + model.BodySize.Y / 2f;
        hull.Size = new Vector3(model.BodySize.X, top - bottom, model.BodySize.Z);
        hull.Center = new Vector3(bodyCenter.X, (top + bottom) / 2f, bodyCenter.Z);
        var sensor = world.CreateObject("Sensor", root.Transform);
        var sc = sensor.AddComponent<BoxCollider>();
        sc.IsTrigger = true;
        sc.Size = model.BodySize + new Vector3(0.4f, 0.3f, 0.6f);
        sc.Center = bodyCenter;

        var v = root.AddComponent<VehicleController>();
        v.wheelPositions = wheelPositions;
        v.wheels = model.Wheels;
        v.wheelRadius = model.WheelRadius;
        v.wheelRayMask = Layers.AllLayers & ~(1 << Zombies.ZombieTemplates.ZombieLayer);
        v.maxSpeedKmh = stats.MaxSpeedKmh;
        v.acceleration = stats.Acceleration;
        v.grip = stats.Grip;
        v.tankCapacity = stats.Tank;
        v.fuelLevel = stats.Tank;
        v.fuelConsumption = stats.Consumption;
        v.engineSound = root.AddComponent(new AudioSource { Clip = SoundLibrary.Get("engine"), Loop = true, PlayOnAwake = true, Volume = 0.45f });

        root.AddComponent<CrashResponse>();

        var dmg = root.AddComponent<DamageHandler>();
        dmg.hitPoints = dmg.maxHitPoints = stats.HitPoints;
        dmg.damageToCar = 0;

        // Both pods are shown or hidden one by one, so their holder stays on.
        model.MissilePods.SetActive(true);
        var set = root.AddComponent<WeaponSet>();
        var guns = new GameObject[2];
        var missileClip = SoundLibrary.Get("missile");
        for (int i = 0; i < 2; i++)
        {
            var muzzle = model.MissileMounts[i];
            // The pods toe in so both missiles meet on the car's line, chest-high, at GunConvergence.
            var aim = new Vector3(0, 1.1f - model.WheelRadius, -GunConvergence);
            muzzle.Rotation = Rotation.LookRotation(Vector3.Normalize(aim - muzzle.Position), Vector3.UnitY);
            var pod = muzzle.Parent!.GameObject;
            pod.Name = "Gun" + (2 * car - 1 + i);
            var l = pod.AddComponent<Launcher>();
            l.kind = ProjectileKind.Missile;
            l.ammo = stats.MissileAmmo / 2;
            l.fireInterval = 0.3f;
            l.projectileSpeed = 75f;
            l.damage = 40;
            l.splashRadius = 2.5f;
            l.lifetime = 2.5f;
            l.muzzle = muzzle;
            l.muzzleFlash = Flash(world, muzzle, 0.8f);
            l.fireSound = pod.AddComponent(new AudioSource { Clip = missileClip, Volume = 0.7f });
            set.guns.Add(l);
            pod.SetActive(false);
            guns[i] = pod;
        }
        var mortar = model.Mortar;
        mortar.Name = "Mortal" + car;
        var ml = mortar.AddComponent<Launcher>();
        ml.kind = ProjectileKind.MortarShell;
        ml.ammo = stats.MortarAmmo;
        ml.fireInterval = 1.2f;
        // The mouth already points up the barrel; this speed under three and a half times gravity
        // carries a shell about 58 m in two seconds.
        ml.projectileSpeed = 45f;
        ml.gravityScale = 3.5f;
        ml.launchAngle = 0f;
        ml.damage = 100;
        ml.splashRadius = 7f;
        ml.lifetime = 6f;
        ml.poolSize = 3;
        ml.muzzle = model.MortarMount;
        ml.muzzleFlash = Flash(world, model.MortarMount, 1.2f);
        ml.fireSound = mortar.AddComponent(new AudioSource { Clip = SoundLibrary.Get("mortar"), Volume = 0.8f });
        set.mortars.Add(ml);

        var shield = world.CreateObject("Shield" + car, root.Transform);
        shield.Transform.LocalPosition = bodyCenter;
        shield.Transform.LocalScale = new Vector3(model.BodySize.X * 1.35f, model.BodySize.Y * 1.6f, model.BodySize.Z * 1.2f);
        shield.AddComponent(new MeshRenderer { Mesh = MeshKit.Sphere(0.5f, new Color(0.3f, 0.7f, 1f), 2), Material = ShieldMaterial.Value });
        shield.SetActive(false);

        root.SetActive(false);
        return new BuiltCar { Root = root, Guns = guns, Mortar = mortar, Shield = shield, Vehicle = v, Weapons = set, Model = model };
    }

    static GameObject Flash(World world, Transform muzzle, float scale)
    {
        var flash = world.CreateObject("MuzzleFlash", muzzle);
        flash.Transform.LocalScale = new Vector3(scale);
        flash.AddComponent(new MeshRenderer { Mesh = WeaponMeshes.MuzzleFlash, Material = ContentMaterials.Effect });
        return flash;
    }
}
