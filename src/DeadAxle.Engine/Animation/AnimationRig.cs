using DeadAxle.Engine.Core;

namespace DeadAxle.Engine.Animation;

/// <summary>The four limbs inverse kinematics can pin.</summary>
public enum AvatarIKGoal { LeftFoot, RightFoot, LeftHand, RightHand }

/// <summary>A limb for inverse kinematics: upper bone, lower bone and the end (hand or foot) by name.</summary>
public readonly record struct IKLimb(AvatarIKGoal Goal, string Upper, string Lower, string End);

/// <summary>
/// The bones an animator moves: child transforms of one root found by name, parents listed before
/// children, with their rest pose (clips are offsets from it) and the limbs IK may bend.
/// </summary>
public sealed class AnimationRig
{
    readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);
    readonly int[,] _limbs = new int[4, 3];
    readonly bool[] _hasLimb = new bool[4];

    public AnimationRig(Transform root, IReadOnlyList<string> boneNames, IReadOnlyList<IKLimb>? limbs = null)
    {
        if (boneNames.Count == 0) throw new ArgumentException("A rig needs at least one bone.", nameof(boneNames));
        if (boneNames.Count > MaxBones) throw new ArgumentException($"A rig has at most {MaxBones} bones, not {boneNames.Count}.", nameof(boneNames));
        Root = root;
        Bones = new Transform[boneNames.Count];
        Names = boneNames.ToArray();
        RestPositions = new System.Numerics.Vector3[Bones.Length];
        RestRotations = new System.Numerics.Quaternion[Bones.Length];
        for (int i = 0; i < Names.Length; i++)
        {
            if (!_index.TryAdd(Names[i], i)) throw new ArgumentException($"Bone '{Names[i]}' is listed twice.", nameof(boneNames));
            Bones[i] = FindUnder(root, Names[i])
                ?? throw new ArgumentException($"No bone '{Names[i]}' under '{root.GameObject.Name}'.", nameof(boneNames));
            RestPositions[i] = Bones[i].LocalPosition;
            RestRotations[i] = Bones[i].LocalRotation;
        }
        Parents = new int[Bones.Length];
        for (int i = 0; i < Bones.Length; i++)
            Parents[i] = Bones[i].Parent != null && _index.TryGetValue(Bones[i].Parent!.GameObject.Name, out var p) && Bones[p] == Bones[i].Parent ? p : -1;
        _restHeights = new float[Bones.Length];
        for (int i = 0; i < Bones.Length; i++) _restHeights[i] = ComputeRestHeight(i);
        foreach (var l in limbs ?? Array.Empty<IKLimb>())
        {
            int g = (int)l.Goal;
            _limbs[g, 0] = IndexOf(l.Upper); _limbs[g, 1] = IndexOf(l.Lower); _limbs[g, 2] = IndexOf(l.End);
            if (Bones[_limbs[g, 1]].Parent != Bones[_limbs[g, 0]] || Bones[_limbs[g, 2]].Parent != Bones[_limbs[g, 1]])
                throw new ArgumentException($"Limb {l.Goal}: '{l.Upper}', '{l.Lower}', '{l.End}' are not a parent-child chain.", nameof(limbs));
            _hasLimb[g] = true;
        }
    }

    /// <summary>Bones per rig the skinning path carries.</summary>
    public const int MaxBones = 64;

    public Transform Root { get; }
    public Transform[] Bones { get; }
    public string[] Names { get; }
    public System.Numerics.Vector3[] RestPositions { get; }
    public System.Numerics.Quaternion[] RestRotations { get; }
    public int Count => Bones.Length;
    /// <summary>Each bone's parent bone, or -1 under the root.</summary>
    public int[] Parents { get; }

    /// <summary>Height of a bone's joint over the root in the rest pose.</summary>
    public float RestHeight(int bone) => _restHeights[bone];

    readonly float[] _restHeights;

    float ComputeRestHeight(int bone)
    {
        var m = System.Numerics.Matrix4x4.Identity;
        for (int b = bone; b >= 0; b = Parents[b])
            m *= System.Numerics.Matrix4x4.CreateFromQuaternion(RestRotations[b]) * System.Numerics.Matrix4x4.CreateTranslation(RestPositions[b]);
        return m.Translation.Y;
    }

    /// <summary>The bone's index; an unknown name is an error that lists the rig's bones.</summary>
    public int IndexOf(string bone) => _index.TryGetValue(bone, out var i) ? i
        : throw new KeyNotFoundException($"No bone '{bone}' in the rig. Bones: {string.Join(", ", Names)}.");

    public bool TryIndexOf(string bone, out int index) => _index.TryGetValue(bone, out index);

    public bool HasLimb(AvatarIKGoal goal) => _hasLimb[(int)goal];

    /// <summary>Upper, lower and end bone indices of a limb.</summary>
    public (int Upper, int Lower, int End) Limb(AvatarIKGoal goal)
        => _hasLimb[(int)goal] ? (_limbs[(int)goal, 0], _limbs[(int)goal, 1], _limbs[(int)goal, 2])
            : throw new InvalidOperationException($"The rig has no {goal} limb.");

    static Transform? FindUnder(Transform t, string name)
    {
        foreach (var c in t.Children)
        {
            if (c.GameObject.Name == name) return c;
            var f = FindUnder(c, name);
            if (f != null) return f;
        }
        return null;
    }
}
