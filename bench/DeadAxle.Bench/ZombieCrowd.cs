using System.Numerics;
using DeadAxle.Engine.Animation;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Physics;
using DeadAxle.Engine.Rendering;
using DeadAxle.Game.Content;

namespace DeadAxle.Bench;

/// <summary>
/// A street of zombies for the animation benchmarks and screenshots: walkers and runners moving
/// across, attackers clawing at a parked box, and a few falling dead over and over; a ground box
/// under them for the feet.
/// </summary>
static class ZombieCrowd
{
    /// <summary>Moves a zombie along its facing at its gait's pace, wrapping within the street; receives the clips' events.</summary>
    sealed class Extra : Behaviour
    {
        public float Pace;
        public float DieEvery;
        public int Hits;
        float _clock;
        Animator _animator = null!;

        protected override void Start() => _animator = GetComponent<Animator>()!;

        protected override void Update()
        {
            if (Pace > 0f)
            {
                var p = Transform.Position + Transform.Forward * (Pace * _animator.Speed * Time.DeltaTime);
                if (p.Z > 4f) p.Z -= 26f;
                Transform.Position = p;
            }
            if (DieEvery > 0f && (_clock += Time.DeltaTime) >= DieEvery)
            {
                _clock = 0f;
                _animator.Play(ZombieAnimations.ZombieDeath, 0f);
            }
        }

        public void EnableAttackSound() { }
        public void ActiveDamage() => Hits++;
        public void DeActiveDamage() { }
    }

    public const int Looks = 6;

    /// <summary>The crowd; <paramref name="closeUp"/> puts the camera by the parked car's attackers.</summary>
    public static void Build(World w, int count, ZombieBody body, bool closeUp = false)
    {
        var cam = w.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = closeUp ? new Vector3(3.5f, 1.8f, 0.5f) : new Vector3(0, 3.4f, 8.5f);
        cam.Transform.LookAt(closeUp ? new Vector3(0, 0.8f, -4f) : new Vector3(0, 0.5f, -7f));
        cam.AddComponent<Camera>().FieldOfView = 55f;
        var sun = w.CreateObject("Sun");
        sun.Transform.LookAt(new Vector3(-0.5f, -0.8f, -0.35f));
        sun.AddComponent<Light>();

        var ground = w.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, -10f);
        var gb = new MeshBuilder(); gb.Box(Vector3.Zero, new Vector3(40, 1, 60), Color.Hex("#4a4a4e"), Color.Hex("#5b5b60"), Color.Hex("#3a3a3e"));
        var gr = ground.AddComponent<MeshRenderer>(); gr.Mesh = gb.ToMesh("CrowdGround"); gr.Material = ContentMaterials.Standard;
        ground.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 60);

        var car = w.CreateObject("ParkedCar");
        car.Transform.Position = new Vector3(0, 0.7f, -4f);
        var cb = new MeshBuilder(); cb.BevelBox(Vector3.Zero, new Vector3(2f, 1.2f, 4f), 0.15f, Color.Hex("#b23a2e"));
        var cr = car.AddComponent<MeshRenderer>(); cr.Mesh = cb.ToMesh("CrowdCar"); cr.Material = ContentMaterials.Standard;

        int cols = (int)MathF.Ceiling(MathF.Sqrt(count));
        for (int i = 0; i < count; i++)
        {
            // A few looks, as a level's templates are: copies of one look draw together.
            var rig = ZombieModels.Build(w, i % Looks, female: i % 3 == 1, body: body);
            var t = rig.Root.Transform;
            int row = i / cols, col = i % cols;
            float x = -7f + 14f * col / Math.Max(1, cols - 1), z = -20f + 22f * row / Math.Max(1, cols - 1);
            t.Position = new Vector3(x + (row % 2) * 0.5f, 0f, z);
            var extra = rig.Root.AddComponent<Extra>();
            rig.Root.AddComponent<FootGrounding>();
            int kind = (i * 7 + i / 10) % 10;
            if (kind < 4) { rig.Animator.Play(ZombieAnimations.Walk, (i * 0.37f) % 1f); extra.Pace = 0.55f; }
            else if (kind < 7) { rig.Animator.Play(ZombieAnimations.Run, (i * 0.61f) % 1f); extra.Pace = 2.2f; }
            else if (kind < 9)
            {
                // Around the parked car, facing it.
                float a = i * 0.9f;
                t.Position = new Vector3(MathF.Cos(a) * 2.0f, 0f, -4f + MathF.Sin(a) * 3.0f);
                t.LookAt(new Vector3(0, 0, -4f));
                t.Rotation = Quaternion.Normalize(new Quaternion(0, t.Rotation.Y, 0, t.Rotation.W));
                rig.Animator.Play(ZombieAnimations.Attack, (i * 0.23f) % 1f);
            }
            else { rig.Animator.Play(ZombieAnimations.ZombieDeath, (i * 0.13f) % 1f); extra.DieEvery = 3f; }
            // Walkers and runners come towards the camera, a little spread.
            if (kind < 7 || kind == 9) t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI + (i % 5 - 2) * 0.08f);
        }
    }
}
