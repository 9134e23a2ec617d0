using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Physics;
using DeadAxle.Engine.Rendering;

namespace DeadAxle.Game.Gameplay;

/// <summary>
/// A camera's jolt from crashes and blasts: each adds trauma (0 to 1) that dies away; the shake and
/// the field-of-view kick grow with its square, so small knocks stay small.
/// </summary>
public sealed class CameraShake
{
    public float decayPerSecond = 1.6f, maxOffset = 0.45f, maxFovKick = 9f;
    float _trauma, _time;

    public float Trauma => _trauma;

    public void Add(float amount) => _trauma = Math.Clamp(_trauma + amount, 0f, 1f);

    /// <summary>Advances the shake; gives the camera's offset (in its own right/up axes) and the extra field of view.</summary>
    public void Step(float dt, out Vector2 offset, out float fovKick)
    {
        _time += dt;
        _trauma = MathF.Max(0f, _trauma - decayPerSecond * dt);
        float s = _trauma * _trauma;
        // Two unrelated wobbles per axis: it reads as a shake, not a sway.
        offset = new Vector2(MathF.Sin(_time * 47f) + 0.5f * MathF.Sin(_time * 71f + 1.3f),
                             MathF.Sin(_time * 53f + 0.7f) + 0.5f * MathF.Sin(_time * 83f + 2.1f)) * (maxOffset * s / 1.5f);
        fovKick = maxFovKick * s;
    }
}

/// <summary>
/// Fades whatever stands between the camera and the car (a lamp post, a tree, a building's corner)
/// to a see-through copy of its material, and brings it back once the view is clear.
/// </summary>
public sealed class OccluderFade
{
    public float alpha = 0.3f;
    const int MaxLayers = 3;

    readonly Dictionary<Material, Material> _faded = new();
    List<(MeshRenderer renderer, Material original)> _now = new(), _before = new();
    readonly List<MeshRenderer> _scratch = new();

    public int FadedCount => _now.Count;

    public void Update(PhysicsSystem physics, Vector3 eye, Vector3 target, RigidBody? car)
    {
        (_now, _before) = (_before, _now);
        _now.Clear();
        var from = eye;
        for (int layer = 0; layer < MaxLayers; layer++)
        {
            var d = target - from;
            float len = d.Length();
            if (len < 0.5f || !physics.Raycast(from, d / len, out var hit, len - 0.3f, Layers.AllLayers, false, car)) break;
            _scratch.Clear();
            hit.GameObject.CollectInChildren(_scratch, includeInactive: false);
            foreach (var r in _scratch) Fade(r);
            from = hit.Point + d / len * 0.6f;
        }
        // What no longer stands in the way gets its own look back.
        foreach (var (r, original) in _before)
            if (!Contains(_now, r) && !r.IsDestroyed) r.Material = original;
    }

    void Fade(MeshRenderer r)
    {
        if (r.Material == null || Contains(_now, r)) return;
        int was = IndexOf(_before, r);
        var original = was >= 0 ? _before[was].original : r.Material;
        if (original.Transparent && was < 0) return; // already see-through by design
        if (!_faded.TryGetValue(original, out var faded))
        {
            faded = original.Clone(original.Name + "Faded");
            faded.Transparent = true;
            faded.Color = original.Color.WithAlpha(alpha);
            _faded[original] = faded;
        }
        r.Material = faded;
        _now.Add((r, original));
    }

    static bool Contains(List<(MeshRenderer, Material)> list, MeshRenderer r) => IndexOf(list, r) >= 0;

    static int IndexOf(List<(MeshRenderer renderer, Material)> list, MeshRenderer r)
    {
        for (int i = 0; i < list.Count; i++) if (list[i].renderer == r) return i;
        return -1;
    }
}
