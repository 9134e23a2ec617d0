using System.Collections.Concurrent;
using System.Numerics;
using DeadAxle.Engine.Animation;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Rendering;

namespace DeadAxle.Game.Content;

/// <summary>
/// A zombie's segments. Each is a child object whose origin is its joint, so rotating it bends the
/// body there; meshes hang from the joint (limbs downwards). Left is -X: the zombie faces -Z.
/// </summary>
public sealed class ZombieRig
{
    public const string Hips = "Hips", Spine = "Spine", Chest = "Chest", Neck = "Neck", Head = "Head",
        UpperArmL = "UpperArmL", LowerArmL = "LowerArmL", HandL = "HandL",
        UpperArmR = "UpperArmR", LowerArmR = "LowerArmR", HandR = "HandR",
        UpperLegL = "UpperLegL", LowerLegL = "LowerLegL", FootL = "FootL",
        UpperLegR = "UpperLegR", LowerLegR = "LowerLegR", FootR = "FootR";

    /// <summary>Every segment name, parents before children.</summary>
    public static readonly IReadOnlyList<string> SegmentNames = new[]
    {
        Hips, Spine, Chest, Neck, Head, UpperArmL, LowerArmL, HandL, UpperArmR, LowerArmR, HandR,
        UpperLegL, LowerLegL, FootL, UpperLegR, LowerLegR, FootR,
    };

    public required GameObject Root { get; init; }
    public required IReadOnlyDictionary<string, Transform> Segments { get; init; }
    public required bool Female { get; init; }
    public required int Variant { get; init; }
    /// <summary>Standing height in metres, feet at the root's origin.</summary>
    public required float Height { get; init; }
    /// <summary>Plays the zombie's clips on the segments (<see cref="ZombieAnimations"/>).</summary>
    public required Animator Animator { get; init; }
    /// <summary>The whole body as one skinned mesh; null when each segment draws its own mesh.</summary>
    public SkinnedMeshRenderer? Skin { get; init; }

    public Transform this[string segment] => Segments.TryGetValue(segment, out var t) ? t
        : throw new KeyNotFoundException($"No zombie segment '{segment}'. Segments: {string.Join(", ", SegmentNames)}.");
}

/// <summary>How a zombie is drawn: one skinned mesh for the whole body, or a mesh per segment.</summary>
public enum ZombieBody { Skinned, Segmented }

/// <summary>
/// Low-poly zombies, male and female, in clothes and skin picked by a variant number. Meshes are
/// made once per look and shared by every zombie wearing it.
/// </summary>
public static class ZombieModels
{
    static readonly Color[] Skins = { Color.Hex("#8fa67a"), Color.Hex("#a9ad8c"), Color.Hex("#7e9784"), Color.Hex("#b8a78c"), Color.Hex("#6f8a63") };
    static readonly Color[] Shirts =
    {
        Color.Hex("#5d7fa3"), Color.Hex("#9c3d3d"), Color.Hex("#d8d2c2"), Color.Hex("#4e6b47"), Color.Hex("#c28d2e"),
        Color.Hex("#6b4f7a"), Color.Hex("#3a3f47"), Color.Hex("#b05f86"),
    };
    static readonly Color[] Trousers = { Color.Hex("#2f3e5c"), Color.Hex("#4a3f35"), Color.Hex("#55585e"), Color.Hex("#6d5a3e"), Color.Hex("#283024"), Color.Hex("#7a2f3a") };
    static readonly Color[] Hairs = { Color.Hex("#2b211a"), Color.Hex("#5a3c22"), Color.Hex("#8c7a5a"), Color.Hex("#3c3c3c"), Color.Hex("#a0442a") };
    static readonly Color Shoe = Color.Hex("#252220");
    static readonly Color Blood = Color.Hex("#6e1010");
    static readonly Color Eye = Color.Hex("#f2e36b");
    static readonly Color Mouth = Color.Hex("#2a0d0d");

    /// <summary>What a variant wears.</summary>
    public readonly record struct Look(Color Skin, Color Shirt, Color Legs, Color Hair, bool ShortSleeves, bool Skirt);

    /// <summary>The look of a variant: any integer works, the same one gives the same zombie.</summary>
    public static Look LookOf(int variant, bool female)
    {
        uint h = (uint)variant * 2654435761u ^ (female ? 0x5bd1e995u : 0u);
        h ^= h >> 15; h *= 2246822519u; h ^= h >> 13;
        int Pick(int n, int shift) => (int)((h >> shift) % (uint)n);
        return new Look(Skins[Pick(Skins.Length, 0)], Shirts[Pick(Shirts.Length, 4)], Trousers[Pick(Trousers.Length, 8)],
            Hairs[Pick(Hairs.Length, 12)], Pick(2, 16) == 1, female && Pick(2, 18) == 1);
    }

    static readonly ConcurrentDictionary<string, Mesh> _meshes = new();
    static readonly ConcurrentDictionary<string, (SkinnedMesh Near, SkinnedMesh Far)> _bodies = new();
    /// <summary>Segments the far look keeps in their own shape (the head in its far form): the face still reads at a distance.</summary>
    static readonly HashSet<string> FarKeeps = new(StringComparer.Ordinal) { ZombieRig.Head };

    static Mesh Cached(string key, Func<MeshBuilder, MeshBuilder> build)
        => _meshes.GetOrAdd(key, k => build(new MeshBuilder()).ToMesh("Zombie" + k));

    /// <summary>How many distinct segment meshes exist so far (they are shared between zombies).</summary>
    public static int CachedMeshCount => _meshes.Count;

    /// <summary>
    /// A zombie of this variant: segments as child objects (the bones), drawn as one skinned mesh
    /// or a mesh per segment, with an animator playing <see cref="ZombieAnimations.Controller"/>
    /// from "Idle" at a speed and phase drawn from the world's random, so a crowd does not move in step.
    /// <paramref name="into"/> builds onto an existing root (a template's copy) in place of a new one.
    /// </summary>
    public static ZombieRig Build(World world, int variant, bool female, Transform? parent = null, ZombieBody body = ZombieBody.Skinned, GameObject? into = null)
    {
        var look = LookOf(variant, female);
        string g = female ? "F" : "M";
        // Body measurements: the female frame is a little shorter, narrower at the shoulders, wider at the hips.
        float k = female ? 0.94f : 1f;
        float shoulder = female ? 0.2f : 0.245f, chestW = female ? 0.36f : 0.44f, hipW = female ? 0.36f : 0.34f;
        float hipY = 0.95f * k;

        var root = into ?? world.CreateObject(female ? "ZombieFemale" : "ZombieMale", parent);
        var seg = new Dictionary<string, Transform>(StringComparer.Ordinal);
        var parts = new Dictionary<string, Mesh>(StringComparer.Ordinal);
        Transform Add(string name, Transform p, Vector3 at, Mesh mesh)
        {
            var go = world.CreateObject(name, p);
            go.Transform.LocalPosition = at;
            if (body == ZombieBody.Segmented)
            {
                var r = go.AddComponent<MeshRenderer>();
                r.Mesh = mesh; r.Material = ContentMaterials.Standard;
                r.BlobShadow = name == ZombieRig.Hips; // one soft shadow under the whole body
            }
            parts[name] = mesh;
            seg[name] = go.Transform;
            return go.Transform;
        }

        string C(Color c) => $"{c.R8:x2}{c.G8:x2}{c.B8:x2}";
        var legColor = look.Skirt ? look.Skin : look.Legs;

        var hips = Add(ZombieRig.Hips, root.Transform, new Vector3(0, hipY, 0), Cached($"Hips{g}{C(look.Legs)}{look.Skirt}", b =>
        {
            if (look.Skirt) b.TaperedBox(new Vector3(0, -0.1f, 0), new Vector3(hipW + 0.14f, 0.36f, 0.3f), 0.07f, 0.04f, 0.04f, look.Legs);
            else b.BevelBox(new Vector3(0, 0.02f, 0), new Vector3(hipW, 0.2f, 0.22f), 0.03f, look.Legs);
            return b;
        }));
        var spine = Add(ZombieRig.Spine, hips, new Vector3(0, 0.1f * k, 0), Cached($"Spine{g}{C(look.Shirt)}", b =>
        {
            b.BevelBox(new Vector3(0, 0.1f * k, 0), new Vector3(chestW - 0.08f, 0.22f * k, 0.2f), 0.03f, look.Shirt);
            b.InsetPanel(new Vector3(-0.08f, 0.02f, -0.101f), new Vector3(-0.08f, 0.14f, -0.101f), new Vector3(0.06f, 0.14f, -0.101f), new Vector3(0.06f, 0.02f, -0.101f), look.Shirt * Blood, 0.1f, 0.1f);
            return b;
        }));
        var chest = Add(ZombieRig.Chest, spine, new Vector3(0, 0.2f * k, 0), Cached($"Chest{g}{C(look.Shirt)}", b =>
        {
            b.BevelBox(new Vector3(0, 0.14f * k, 0), new Vector3(chestW, 0.3f * k, 0.24f), 0.05f, look.Shirt);
            // A tear with blood across the front.
            b.InsetPanel(new Vector3(0.02f, 0.06f, -0.121f), new Vector3(0.02f, 0.2f, -0.121f), new Vector3(0.15f, 0.2f, -0.121f), new Vector3(0.15f, 0.06f, -0.121f), Blood, 0.05f, 0.2f);
            if (female) b.BevelBox(new Vector3(0, 0.16f * k, -0.1f), new Vector3(chestW - 0.12f, 0.1f, 0.1f), 0.03f, look.Shirt);
            return b;
        }));
        var neck = Add(ZombieRig.Neck, chest, new Vector3(0, 0.27f * k, 0), Cached($"Neck{C(look.Skin)}", b =>
        {
            b.Cylinder(Vector3.Zero, new Vector3(0, 0.08f, 0), 0.05f, 6, look.Skin);
            return b;
        }));
        // Far away the head keeps its eyes and hair on a plain box: the bevel, mouth and nose are under a pixel there.
        Mesh HeadMesh(bool far) => Cached($"Head{(far ? "Far" : "")}{g}{C(look.Skin)}{C(look.Hair)}", b =>
        {
            float w = female ? 0.2f : 0.22f;
            if (far) b.Box(new Vector3(0, 0.11f, 0), new Vector3(w, 0.24f, 0.24f), look.Skin);
            else b.BevelBox(new Vector3(0, 0.11f, 0), new Vector3(w, 0.24f, 0.24f), 0.04f, look.Skin);
            for (int s = -1; s <= 1; s += 2)
                b.Box(new Vector3(s * 0.05f, 0.14f, -0.121f), new Vector3(0.045f, 0.03f, 0.01f), Eye);
            if (!far)
            {
                b.Box(new Vector3(0.01f, 0.05f, -0.121f), new Vector3(0.09f, 0.035f, 0.01f), Mouth);
                b.Box(new Vector3(0, 0.1f, -0.13f), new Vector3(0.035f, 0.05f, 0.03f), look.Skin * 0.9f); // nose
            }
            // Hair: a cap, and long at the back for women.
            b.Box(new Vector3(0, 0.235f, 0.015f), new Vector3(w + 0.02f, 0.05f, 0.25f), look.Hair);
            if (female) b.Box(new Vector3(0, 0.05f, 0.1f), new Vector3(w + 0.04f, 0.34f, 0.08f), look.Hair);
            else b.Box(new Vector3(0, 0.15f, 0.115f), new Vector3(w + 0.01f, 0.16f, 0.03f), look.Hair);
            return b;
        });
        Add(ZombieRig.Head, neck, new Vector3(0, 0.07f, 0), HeadMesh(far: false));

        var sleeve = look.Shirt; var forearm = look.ShortSleeves ? look.Skin : look.Shirt;
        foreach (var (side, s) in new[] { ("L", -1), ("R", 1) })
        {
            var upper = Add("UpperArm" + side, chest, new Vector3(s * shoulder, 0.24f * k, 0), Cached($"UpperArm{g}{C(sleeve)}", b =>
            {
                b.BevelBox(new Vector3(0, -0.15f * k, 0), new Vector3(0.11f, 0.32f * k, 0.11f), 0.02f, sleeve);
                return b;
            }));
            var lower = Add("LowerArm" + side, upper, new Vector3(0, -0.3f * k, 0), Cached($"LowerArm{g}{C(forearm)}", b =>
            {
                b.BevelBox(new Vector3(0, -0.135f * k, 0), new Vector3(0.09f, 0.28f * k, 0.09f), 0.02f, forearm);
                return b;
            }));
            Add("Hand" + side, lower, new Vector3(0, -0.27f * k, 0), Cached($"Hand{C(look.Skin)}", b =>
            {
                b.Box(new Vector3(0, -0.05f, -0.005f), new Vector3(0.08f, 0.1f, 0.05f), look.Skin);
                b.Box(new Vector3(0, -0.115f, -0.015f), new Vector3(0.07f, 0.04f, 0.03f), look.Skin * 0.85f); // clawed fingers
                return b;
            }));

            var thigh = Add("UpperLeg" + side, hips, new Vector3(s * hipW * 0.3f, -0.04f, 0), Cached($"UpperLeg{g}{C(legColor)}", b =>
            {
                b.BevelBox(new Vector3(0, -0.22f * k, 0), new Vector3(0.15f, 0.46f * k, 0.16f), 0.03f, legColor);
                return b;
            }));
            var shin = Add("LowerLeg" + side, thigh, new Vector3(0, -0.44f * k, 0), Cached($"LowerLeg{g}{C(legColor)}", b =>
            {
                b.BevelBox(new Vector3(0, -0.2f * k, 0), new Vector3(0.12f, 0.42f * k, 0.13f), 0.02f, legColor);
                // Torn trouser hem.
                b.Box(new Vector3(0, -0.38f * k, 0), new Vector3(0.125f, 0.03f, 0.135f), legColor * 0.75f);
                return b;
            }));
            Add("Foot" + side, shin, new Vector3(0, -0.42f * k, 0), Cached("Foot", b =>
            {
                b.BevelBox(new Vector3(0, -0.0f, -0.06f), new Vector3(0.11f, 0.08f, 0.25f), 0.02f, Shoe);
                return b;
            }));
        }

        // Put the soles on the ground, whatever the frame's rounding: the foot joint sits 0.04 above them.
        var footY = seg[ZombieRig.FootL].Position.Y;
        hips.LocalPosition += new Vector3(0, 0.04f - footY, 0);

        var bones = new Transform[ZombieRig.SegmentNames.Count];
        for (int i = 0; i < bones.Length; i++) bones[i] = seg[ZombieRig.SegmentNames[i]];
        SkinnedMeshRenderer? skin = null;
        if (body == ZombieBody.Skinned)
        {
            var mesh = _bodies.GetOrAdd($"{g}{C(look.Skin)}{C(look.Shirt)}{C(look.Legs)}{C(look.Hair)}{look.ShortSleeves}{look.Skirt}",
                key => (SkinnedBody.Combine("ZombieBody" + key, root.Transform, bones, parts),
                        SkinnedBody.CombineFar("ZombieFar" + key, root.Transform, bones,
                            new Dictionary<string, Mesh>(parts, StringComparer.Ordinal) { [ZombieRig.Head] = HeadMesh(far: true) }, FarKeeps)));
            skin = root.AddComponent<SkinnedMeshRenderer>();
            skin.Material = ContentMaterials.Standard;
            skin.BlobShadow = true;
            skin.SetMesh(mesh.Near, bones, mesh.Far);
        }

        var animator = root.AddComponent<Animator>();
        animator.Rig = new AnimationRig(root.Transform, ZombieRig.SegmentNames, ZombieAnimations.Limbs);
        animator.Controller = ZombieAnimations.Controller;
        animator.Speed = world.Random.Range(0.85f, 1.15f);
        animator.Play(ZombieAnimations.Idle, world.Random.Value);

        var head = seg[ZombieRig.Head];
        return new ZombieRig
        {
            Root = root, Segments = seg, Female = female, Variant = variant,
            Height = head.Position.Y + 0.235f + 0.025f - root.Transform.Position.Y,
            Animator = animator, Skin = skin,
        };
    }
}
