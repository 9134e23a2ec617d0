using System.Numerics;
using DeadAxle.Engine.Audio;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Physics;
using DeadAxle.Engine.Rendering;
using DeadAxle.Game.Platform;

namespace DeadAxle.Game.Gameplay;

/// <summary>The parts of a car's look the physics and the weapons attach to.</summary>
public sealed class CarLook
{
    public required GameObject Root;
    public required GameObject Body;
    public required Transform[] Wheels;      // FL, FR, RL, RR
    public required float WheelRadius;
    public required Vector3[] WheelPositions;
    public required Transform[] MissileMounts;
    public required Transform MortarMount;
    public required GameObject[] MissilePods;
    public required GameObject Mortar;
    public required Vector3 BodySize;
}

/// <summary>One of the four drivable, armed cars, ready for the gameplay scene (inactive).</summary>
public sealed class BuiltCar
{
    public required GameObject Root;
    public required GameObject[] Guns;
    public required GameObject Mortar;
    public required GameObject Shield;
    public required VehicleController Vehicle;
    public required WeaponSet Weapons;
}

public static class CarFactory
{
    /// <summary>A simple look in boxes, per car, until the modelled cars take its place.</summary>
    public static CarLook BuildLook(World world, int car, Transform? parent)
    {
        var spec = CarSpec.For(car);
        var root = world.CreateObject("Car" + car, parent);
        float len = car == 4 ? 4.6f : car == 3 ? 4.3f : 4.1f;
        float width = car == 4 ? 2.1f : 1.9f;
        var bodySize = new Vector3(width, 0.9f, len);
        var body = world.CreateObject("Body", root.Transform);
        var b = new MeshKit.Builder();
        b.AddBox(bodySize, new Vector3(0, 0.55f, 0), spec.Paint);
        float cabinLen = car == 2 ? 1.6f : 2.0f;
        float cabinZ = car == 2 ? -0.2f : 0.25f;
        b.AddBox(new Vector3(width * 0.84f, 0.55f, cabinLen), new Vector3(0, 1.27f, cabinZ), spec.Paint * 0.85f, new Color(0.15f, 0.18f, 0.22f));
        b.AddBox(new Vector3(width * 0.86f, 0.4f, 0.05f), new Vector3(0, 1.25f, cabinZ - cabinLen / 2f - 0.01f), new Color(0.3f, 0.45f, 0.55f));
        b.AddBox(new Vector3(width + 0.1f, 0.25f, 0.25f), new Vector3(0, 0.35f, -len / 2f - 0.05f), new Color(0.2f, 0.2f, 0.2f));
        b.AddBox(new Vector3(width + 0.1f, 0.25f, 0.25f), new Vector3(0, 0.35f, len / 2f + 0.05f), new Color(0.2f, 0.2f, 0.2f));
        b.AddBox(new Vector3(0.3f, 0.15f, 0.05f), new Vector3(-width / 2f + 0.3f, 0.75f, -len / 2f - 0.01f), new Color(1f, 1f, 0.8f));
        b.AddBox(new Vector3(0.3f, 0.15f, 0.05f), new Vector3(width / 2f - 0.3f, 0.75f, -len / 2f - 0.01f), new Color(1f, 1f, 0.8f));
        if (car == 2) b.AddBox(new Vector3(width * 0.9f, 0.35f, 1.6f), new Vector3(0, 1.15f, 1.2f), spec.Paint * 0.7f);
        body.AddComponent(new MeshRenderer { Mesh = b.Build("car" + car), Material = new Material("car", Color.White), BlobShadow = true });

        float r = car == 4 ? 0.44f : 0.38f;
        float wx = width / 2f - 0.12f, wz = len / 2f - 0.8f;
        var positions = new[] { new Vector3(-wx, 0, -wz), new Vector3(wx, 0, -wz), new Vector3(-wx, 0, wz), new Vector3(wx, 0, wz) };
        var names = new[] { "WheelFL", "WheelFR", "WheelRL", "WheelRR" };
        var wheels = new Transform[4];
        var wheelMesh = MeshKit.Wheel(r, 0.32f, new Color(0.1f, 0.1f, 0.1f), new Color(0.65f, 0.65f, 0.6f));
        for (int i = 0; i < 4; i++)
        {
            var w = world.CreateObject(names[i], root.Transform);
            w.Transform.LocalPosition = positions[i];
            w.AddComponent(new MeshRenderer { Mesh = wheelMesh, Material = new Material("wheel", Color.White) });
            wheels[i] = w.Transform;
        }

        var mounts = new Transform[2];
        var pods = new GameObject[2];
        var podMesh = MeshKit.BoxAt(new Vector3(0.3f, 0.3f, 1.1f), Vector3.Zero, new Color(0.25f, 0.27f, 0.25f));
        for (int i = 0; i < 2; i++)
        {
            var m = world.CreateObject(i == 0 ? "MissileMountL" : "MissileMountR", root.Transform);
            m.Transform.LocalPosition = new Vector3(i == 0 ? -width / 2f + 0.25f : width / 2f - 0.25f, 1.15f, -0.6f);
            mounts[i] = m.Transform;
            var pod = world.CreateObject("MissilePod" + (i + 1), m.Transform);
            pod.AddComponent(new MeshRenderer { Mesh = podMesh, Material = new Material("pod", Color.White) });
            pod.SetActive(false);
            pods[i] = pod;
        }
        var mortarMount = world.CreateObject("MortarMount", root.Transform);
        mortarMount.Transform.LocalPosition = new Vector3(0, 1.6f, car == 2 ? 1.2f : 0.6f);
        var mortar = world.CreateObject("Mortar", mortarMount.Transform);
        var mb = new MeshKit.Builder();
        mb.AddBox(new Vector3(0.7f, 0.2f, 0.7f), Vector3.Zero, new Color(0.3f, 0.3f, 0.28f));
        mb.AddBox(new Vector3(0.26f, 0.26f, 0.8f), new Vector3(0, 0.3f, -0.2f), new Color(0.2f, 0.22f, 0.2f));
        mortar.AddComponent(new MeshRenderer { Mesh = mb.Build("mortar"), Material = new Material("mortar", Color.White) });
        mortar.SetActive(false);

        return new CarLook
        {
            Root = root, Body = body, Wheels = wheels, WheelRadius = r, WheelPositions = positions,
            MissileMounts = mounts, MortarMount = mortarMount.Transform, MissilePods = pods, Mortar = mortar, BodySize = bodySize,
        };
    }

    /// <summary>The whole car: look, physics, vehicle, hit points, weapons and shield, left inactive.</summary>
    public static BuiltCar Build(World world, int car, Transform? parent)
    {
        var spec = CarSpec.For(car);
        var look = BuildLook(world, car, parent);
        var root = look.Root;
        root.Tag = "Player";

        var rb = root.AddComponent<RigidBody>();
        rb.Mass = spec.Mass;
        rb.InertiaBox = new Vector3(look.BodySize.X * 1.1f, 1.3f, look.BodySize.Z);
        rb.Drag = 0.05f;
        rb.AngularDrag = 0.6f;
        rb.ContinuousCollision = true;
        rb.Friction = 0.3f;
        var hull = root.AddComponent<BoxCollider>();
        hull.Size = look.BodySize;
        hull.Center = new Vector3(0, 0.55f, 0);
        var cabin = world.CreateObject("Cabin", root.Transform);
        var cc = cabin.AddComponent<BoxCollider>();
        cc.Size = new Vector3(look.BodySize.X * 0.8f, 0.55f, 2f);
        cc.Center = new Vector3(0, 1.27f, 0.2f);
        var sensor = world.CreateObject("Sensor", root.Transform);
        var sc = sensor.AddComponent<BoxCollider>();
        sc.IsTrigger = true;
        sc.Size = look.BodySize + new Vector3(0.4f, 0.3f, 0.6f);
        sc.Center = new Vector3(0, 0.6f, 0);

        var v = root.AddComponent<VehicleController>();
        v.wheelPositions = look.WheelPositions;
        v.wheels = look.Wheels;
        v.wheelRadius = look.WheelRadius;
        v.maxSpeedKmh = spec.MaxSpeedKmh;
        v.acceleration = spec.Acceleration;
        v.grip = spec.Grip;
        v.tankCapacity = spec.Tank;
        v.fuelLevel = spec.Tank;
        v.fuelConsumption = spec.Consumption;
        v.engineSound = root.AddComponent(new AudioSource { Clip = RoadSounds.Get("engine"), Loop = true, PlayOnAwake = true, Volume = 0.5f });

        var dmg = root.AddComponent<DamageHandler>();
        dmg.hitPoints = dmg.maxHitPoints = spec.HitPoints;
        dmg.damageToCar = 0;

        var set = root.AddComponent<WeaponSet>();
        var guns = new GameObject[2];
        for (int i = 0; i < 2; i++)
        {
            var pod = look.MissilePods[i];
            pod.Name = "Gun" + (2 * car - 1 + i);
            var muzzle = world.CreateObject("Muzzle", pod.Transform);
            muzzle.Transform.LocalPosition = new Vector3(0, 0, -0.65f);
            var flash = world.CreateObject("MuzzleFlash", muzzle.Transform);
            flash.AddComponent(new MeshRenderer { Mesh = MeshKit.Sphere(0.22f, new Color(1f, 0.85f, 0.3f), 0), Material = new Material("flash", Color.White) { Unlit = true } });
            var l = pod.AddComponent<Launcher>();
            l.kind = ProjectileKind.Missile;
            l.ammo = spec.MissileAmmo / 2;
            l.fireInterval = 0.3f;
            l.projectileSpeed = 75f;
            l.damage = 40;
            l.splashRadius = 2.5f;
            l.lifetime = 2.5f;
            l.muzzle = muzzle.Transform;
            l.muzzleFlash = flash;
            l.fireSound = pod.AddComponent(new AudioSource { Clip = RoadSounds.Get("missile"), Volume = 0.7f });
            set.guns.Add(l);
            guns[i] = pod;
        }
        var mortar = look.Mortar;
        mortar.Name = "Mortal" + car;
        var mm = world.CreateObject("Muzzle", mortar.Transform);
        mm.Transform.LocalPosition = new Vector3(0, 0.35f, -0.6f);
        var mflash = world.CreateObject("MuzzleFlash", mm.Transform);
        mflash.AddComponent(new MeshRenderer { Mesh = MeshKit.Sphere(0.3f, new Color(1f, 0.7f, 0.25f), 0), Material = new Material("flash", Color.White) { Unlit = true } });
        var ml = mortar.AddComponent<Launcher>();
        ml.kind = ProjectileKind.MortarShell;
        ml.ammo = spec.MortarAmmo;
        ml.fireInterval = 1.2f;
        ml.projectileSpeed = 24f;
        ml.launchAngle = 40f;
        ml.damage = 100;
        ml.splashRadius = 7f;
        ml.lifetime = 6f;
        ml.poolSize = 3;
        ml.muzzle = mm.Transform;
        ml.muzzleFlash = mflash;
        ml.fireSound = mortar.AddComponent(new AudioSource { Clip = RoadSounds.Get("mortar"), Volume = 0.8f });
        set.mortars.Add(ml);

        var shield = world.CreateObject("Shield" + car, root.Transform);
        shield.Transform.LocalPosition = new Vector3(0, 0.7f, 0);
        shield.Transform.LocalScale = new Vector3(look.BodySize.X * 1.4f, 2.2f, look.BodySize.Z * 1.2f);
        shield.AddComponent(new MeshRenderer { Mesh = MeshKit.Sphere(0.5f, new Color(0.3f, 0.7f, 1f), 1), Material = new Material("shield", new Color(0.5f, 0.8f, 1f, 0.3f)) { Transparent = true, Unlit = true } });
        shield.SetActive(false);

        root.SetActive(false);
        return new BuiltCar { Root = root, Guns = guns, Mortar = mortar, Shield = shield, Vehicle = v, Weapons = set };
    }
}
