using DeadAxle.Engine.Core;
using DeadAxle.Engine.Rendering;

namespace DeadAxle.Engine.Animation;

/// <summary>
/// Evaluates every active animator after the frame update (clips, cross-fades, IK, events), then
/// refreshes the bone palettes of the skinned meshes, so a headless world has its bones posed
/// just as a drawn one. One per world: <see cref="For"/>.
/// </summary>
public sealed class AnimationSystem : IFrameSystem
{
    readonly World _world;
    readonly List<Animator> _animators = new();
    readonly RenderingSystem _rendering;

    AnimationSystem(World world, RenderingSystem rendering) { _world = world; _rendering = rendering; }

    public static AnimationSystem For(World world)
    {
        var s = world.GetSystem<AnimationSystem>();
        if (s != null) return s;
        // The palettes' list lives with the renderers; made first, not from inside a frame.
        s = new AnimationSystem(world, RenderingSystem.For(world));
        world.AddSystem(s);
        return s;
    }

    int _frames;

    public int AnimatorCount => _animators.Count;
    /// <summary>Animators evaluated in the last frame.</summary>
    public int Evaluated { get; private set; }

    internal void Add(Animator a) => _animators.Add(a);
    internal void Remove(Animator a) => _animators.Remove(a);

    void IFrameSystem.AfterUpdate()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Step(_world.Time.DeltaTime);
        TotalMilliseconds += System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>Time spent animating in the frames so far (benchmarks take differences).</summary>
    public double TotalMilliseconds { get; private set; }
    /// <summary>Of that, the time spent refreshing the skinned palettes.</summary>
    public double PaletteMilliseconds { get; private set; }

    /// <summary>One frame of animation: every active animator by <paramref name="dt"/>, then the palettes.</summary>
    public void Step(float dt)
    {
        int evaluated = 0;
        for (int i = 0; i < _animators.Count; i++)
        {
            var a = _animators[i];
            a.Held = false;
            if (!a.IsActiveAndEnabled || a.Controller == null) continue;
            float step = dt;
            if (a.EvaluateEvery > 1)
            {
                a.HeldTime += dt;
                if ((_frames + i) % a.EvaluateEvery != 0 && dt > 0f) { a.Held = true; continue; }
                step = a.HeldTime;
                a.HeldTime = 0f;
            }
            try { a.Evaluate(step); evaluated++; }
            catch (Exception e)
            {
                // A controller that does not fit its object stays broken: report once, stop it.
                _world.Exceptions.Report(e, $"Animator on '{a.GameObject.Name}'");
                a.Enabled = false;
            }
        }
        Evaluated = evaluated;
        long palettes = System.Diagnostics.Stopwatch.GetTimestamp();
        if (dt > 0f) _frames++;
        var skinned = _rendering.SkinnedRenderers;
        for (int i = 0; i < skinned.Count; i++)
        {
            var r = skinned[i];
            if (!r.Enabled || r.IsDestroyed || !r.GameObject.ActiveInHierarchy) continue;
            if (!r.AnimatorLooked) { r.AnimatorOnObject = r.GameObject.GetComponent<Animator>(); r.AnimatorLooked = true; }
            if (r.AnimatorOnObject is { Held: true }) continue;
            r.RefreshPalette();
        }
        PaletteMilliseconds += System.Diagnostics.Stopwatch.GetElapsedTime(palettes).TotalMilliseconds;
    }
}
