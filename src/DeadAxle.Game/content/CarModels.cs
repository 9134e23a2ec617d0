/*
 * Turns a car number into a tree of scene objects. Build asks Parts for the car's meshes and
 * layout; first use runs that car's recipe method, which fills one MeshBuilder for the lit body
 * and one for the lamps, using Cabin, Lamps, Arches and Wheel, and packs the result through
 * Finish. Build then hangs renderers, wheels and weapon mounts under a new root and returns them
 * as a CarModel. Recipes work with y = 0 as the ground, -Z as the front and -X as the left; Body
 * gets no offset from Root, so the same figures hold in both spaces.
 */
using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Rendering;

namespace DeadAxle.Game.Content;

/// <summary>
/// One car as scene objects. Root sits on the ground (y = 0 under the tyres), facing -Z.
/// Root → Body (body, cabin, bumpers; Lights; MissilePods; Mortar) and Root → the four wheels.
/// </summary>
public sealed class CarModel
{
    public required GameObject Root { get; init; }
    /// <summary>
    /// Lights, pods and mortar are its children and follow when it moves or tilts; the wheels hang
    /// from Root and do not.
    /// </summary>
    public required Transform Body { get; init; }
    /// <summary>FL, FR, RL, RR. The vehicle spins them about X and steers the front pair about Y.</summary>
    public required Transform[] Wheels { get; init; }
    /// <summary>
    /// Also the height of the wheel centres above the ground, because Corners places them at y =
    /// radius.
    /// </summary>
    public required float WheelRadius { get; init; }
    /// <summary>Wheel centres in Root's space, same order as <see cref="Wheels"/>.</summary>
    public required Vector3[] WheelPositions { get; init; }
    /// <summary>Left and right missile muzzles; forward (-Z) is the firing direction.</summary>
    public required Transform[] MissileMounts { get; init; }
    /// <summary>The mortar's barrel mouth, its forward tilted up along the barrel.</summary>
    public required Transform MortarMount { get; init; }
    /// <summary>Both missile guns; hidden until bought.</summary>
    public required GameObject MissilePods { get; init; }
    /// <summary>Hidden until bought.</summary>
    public required GameObject Mortar { get; init; }
    /// <summary>Size of the body for its box collider (wheels excluded), centred on <see cref="BodyCenter"/>.</summary>
    public required Vector3 BodySize { get; init; }
    /// <summary>Centre of the body box in Root's space.</summary>
    public required Vector3 BodyCenter { get; init; }
}

/// <summary>
/// The four cars: 1 a rugged orange pickup, 2 a low red muscle car, 3 an armoured green SUV,
/// 4 a blue monster truck. Meshes are built once per process and shared by every copy.
/// </summary>
public static class CarModels
{
    /// <summary>
    /// Parts checks against this and not against the array, so it must change together with _parts
    /// and Names.
    /// </summary>
    public const int Count = 4;

    /// <summary>
    /// In the order of _parts and zero-based: car 3 is Names[2], "Armoured".
    /// </summary>
    public static readonly string[] Names = { "Pickup", "Muscle", "Armoured", "Monster" };

    /// <summary>The shared meshes and layout of one car.</summary>
    public sealed class CarParts
    {
        /// <summary>
        /// Its bounds become the collider box in Build, so trim added to this mesh can enlarge the
        /// car's physical size.
        /// </summary>
        public required Mesh Body { get; init; }
        /// <summary>
        /// Kept apart from the body because it is drawn with the unlit, emissive material; it does
        /// not count towards the collider box.
        /// </summary>
        public required Mesh Lights { get; init; }
        public required Mesh Wheel { get; init; }
        public required Mesh MissilePod { get; init; }
        public required Mesh Mortar { get; init; }
        public required float WheelRadius { get; init; }
        /// <summary>
        /// Belongs to the shared parts, in the order FL, FR, RL, RR; Build gives each car its own
        /// copy.
        /// </summary>
        public required Vector3[] WheelPositions { get; init; }
        /// <summary>Pod centres (left, right) in Body space.</summary>
        public required Vector3[] PodPositions { get; init; }
        /// <summary>Mortar base in Body space.</summary>
        public required Vector3 MortarPosition { get; init; }
    }

    /// <summary>
    /// The lambdas matter for more than speed. Static fields are initialised in textual order and
    /// the colours further down are set after this array, so calling the recipes directly here
    /// would build meshes with default colours.
    /// </summary>
    static readonly Lazy<CarParts>[] _parts =
    {
        new(() => Pickup()), new(() => Muscle()), new(() => Armoured()), new(() => Monster()),
    };

    /// <summary>The meshes of car <paramref name="carNumber"/> (1-4), built on first use.</summary>
    public static CarParts Parts(int carNumber)
    {
        // Checked before indexing, so 0 or 5 gives a message with the valid range and not a bare
        // index error.
        if (carNumber < 1 || carNumber > Count)
            throw new ArgumentOutOfRangeException(nameof(carNumber), carNumber, $"Car numbers run from 1 to {Count}.");
        return _parts[carNumber - 1].Value;
    }

    /// <summary>
    /// Makes new objects on every call while meshes and materials stay shared, so changing a mesh
    /// or material through one car shows on the others. Both weapons start hidden; activate
    /// MissilePods or Mortar on the returned model to show them.
    /// </summary>
    public static CarModel Build(World world, int carNumber, Transform? parent = null)
    {
        // Fetched before anything is created, so a bad car number throws without leaving half a
        // car in the world.
        var parts = Parts(carNumber);
        var root = world.CreateObject("Car" + carNumber, parent);

        var body = world.CreateObject("Body", root.Transform);
        // The body alone asks for a blob shadow, which gives one per car and none from wheels or
        // weapons.
        AddRenderer(body, parts.Body, ContentMaterials.Standard, shadow: true);
        var lights = world.CreateObject("Lights", body.Transform);
        AddRenderer(lights, parts.Lights, ContentMaterials.Lights);

        // Must keep the order that Corners returns, since names and positions are paired by index.
        string[] wheelNames = { "WheelFL", "WheelFR", "WheelRL", "WheelRR" };
        var wheels = new Transform[4];
        for (int i = 0; i < 4; i++)
        {
            var w = world.CreateObject(wheelNames[i], root.Transform);
            w.Transform.LocalPosition = parts.WheelPositions[i];
            AddRenderer(w, parts.Wheel, ContentMaterials.Standard);
            wheels[i] = w.Transform;
        }

        // One parent for both pods, so a single SetActive shows or hides the pair.
        var pods = world.CreateObject("MissilePods", body.Transform);
        var mounts = new Transform[2];
        for (int i = 0; i < 2; i++)
        {
            var pod = world.CreateObject(i == 0 ? "MissilePodL" : "MissilePodR", pods.Transform);
            // Index 0 is the left pod: the recipes list the negative X position first.
            pod.Transform.LocalPosition = parts.PodPositions[i];
            AddRenderer(pod, parts.MissilePod, ContentMaterials.Standard);
            var muzzle = world.CreateObject("Muzzle", pod.Transform);
            // Half a pod length plus 5 cm ahead of the pod's origin, so shots start just clear of
            // its front end.
            muzzle.Transform.LocalPosition = new Vector3(0, 0, -WeaponMeshes.PodLength * 0.5f - 0.05f);
            mounts[i] = muzzle.Transform;
        }
        pods.SetActive(false);

        var mortar = world.CreateObject("Mortar", body.Transform);
        mortar.Transform.LocalPosition = parts.MortarPosition;
        AddRenderer(mortar, parts.Mortar, ContentMaterials.Standard);
        var mouth = world.CreateObject("MortarMouth", mortar.Transform);
        // Mouth position and aim are in the mortar's own space and the same for each car; the
        // recipe decides just where the base stands.
        mouth.Transform.LocalPosition = WeaponMeshes.MortarMouth;
        mouth.Transform.LocalRotation = WeaponMeshes.MortarAim;
        mortar.SetActive(false);

        // Covers whatever the recipe put in the body builder, bumpers and bars included, but no
        // wheels, lamps or weapons. The muscle car's body, for example, runs from z = -2.48 at the
        // front bumper to 2.5 at the exhaust tips. The centre is valid in Root's space because
        // Body has no offset.
        var bounds = parts.Body.Bounds;
        // The wheel positions are cloned because the parts outlive this car: writing to the shared
        // array would shift the wheels of cars built later.
        return new CarModel
        {
            Root = root, Body = body.Transform, Wheels = wheels, WheelRadius = parts.WheelRadius,
            WheelPositions = (Vector3[])parts.WheelPositions.Clone(), MissileMounts = mounts, MortarMount = mouth.Transform,
            MissilePods = pods, Mortar = mortar, BodySize = bounds.Size, BodyCenter = bounds.Center,
        };
    }

    static void AddRenderer(GameObject go, Mesh mesh, Material material, bool shadow = false)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.BlobShadow = shadow;
    }

    // ---- shared bits ----

    static readonly Color Glass = Color.Hex("#1c2a36");
    static readonly Color Chrome = Color.Hex("#b8bec4");
    static readonly Color Rubber = Color.Hex("#1d1d1f");
    static readonly Color DarkTrim = Color.Hex("#2a2a2c");
    /// <summary>
    /// This and the next two go into the lights mesh, where the unlit material shows them at full
    /// strength.
    /// </summary>
    static readonly Color Headlight = Color.Hex("#fff6d0");
    static readonly Color Taillight = Color.Hex("#e0202a");
    static readonly Color Indicator = Color.Hex("#ff9a1a");

    /// <summary>
    /// Returns FL, FR, RL, RR with the centres one radius up, so the tyres touch y = 0. For the
    /// pickup, FL is (-0.82, 0.42, -1.45).
    /// </summary>
    static Vector3[] Corners(float x, float zFront, float zRear, float r)
        => new[] { new Vector3(-x, r, zFront), new Vector3(x, r, zFront), new Vector3(-x, r, zRear), new Vector3(x, r, zRear) };

    /// <summary>A cabin: tapered box with glass on all four sides.</summary>
    static void Cabin(MeshBuilder b, Vector3 center, Vector3 size, float insetX, float insetFront, float insetBack, Color paint, Color roof, float frame = 0.1f)
    {
        b.TaperedBox(center, size, insetX, insetFront, insetBack, paint, roof);
        var h = size * 0.5f;
        var lo = center - h; var hi = center + h;
        // Repeats the corner arithmetic of TaperedBox, numbered as in Hexahedron (0-3 bottom, 4-7
        // top), so the glass lies on the sloped walls. Change one and the other must follow.
        var p0 = new Vector3(lo.X, lo.Y, lo.Z); var p1 = new Vector3(hi.X, lo.Y, lo.Z);
        var p2 = new Vector3(hi.X, lo.Y, hi.Z); var p3 = new Vector3(lo.X, lo.Y, hi.Z);
        var p4 = new Vector3(lo.X + insetX, hi.Y, lo.Z + insetFront); var p5 = new Vector3(hi.X - insetX, hi.Y, lo.Z + insetFront);
        var p6 = new Vector3(hi.X - insetX, hi.Y, hi.Z - insetBack); var p7 = new Vector3(lo.X + insetX, hi.Y, hi.Z - insetBack);
        // Corners run bottom, top, top, bottom, so the first margin trims the height and the
        // second the width. Both are shares of the side, not metres: a frame of 0.1 leaves glass
        // over 80% of the height and 86% of the width. Reversing the order would turn the pane
        // inwards.
        b.InsetPanel(p0, p4, p5, p1, Glass, frame, frame * 0.7f);   // windscreen
        b.InsetPanel(p2, p6, p7, p3, Glass, frame, frame);          // rear window
        b.InsetPanel(p3, p7, p4, p0, Glass, frame * 0.6f, frame);   // left
        b.InsetPanel(p1, p5, p6, p2, Glass, frame * 0.6f, frame);   // right
        // A pillar between the side windows.
        float midZ = (lo.Z + hi.Z) * 0.5f + (insetFront - insetBack) * 0.25f;
        // Placed where the sloped wall is at half height, then 5 mm outwards. Its z lies midway
        // between the middles of floor and roof: the pickup's floor centre of -0.35 plus (0.38 -
        // 0.05) / 4 gives -0.2675.
        b.Box(new Vector3(lo.X + insetX * 0.5f - 0.005f, center.Y, midZ), new Vector3(0.04f, size.Y * 0.8f, 0.07f), paint);
        b.Box(new Vector3(hi.X - insetX * 0.5f + 0.005f, center.Y, midZ), new Vector3(0.04f, size.Y * 0.8f, 0.07f), paint);
    }

    /// <summary>
    /// Here y is the headlight's centre, and zFront and zRear are the body's end faces, so they
    /// must follow the body length given in the recipe.
    /// </summary>
    static void Lamps(MeshBuilder lights, float halfWidth, float y, float zFront, float zRear, float size = 0.22f)
    {
        for (int s = -1; s <= 1; s += 2)
        {
            // With 4 cm of depth and a 1 cm shift, the lamp starts 1 cm inside the body and stands
            // 3 cm out, so no face shares the body's plane.
            lights.Box(new Vector3(s * (halfWidth - size * 0.8f), y, zFront - 0.01f), new Vector3(size, size * 0.6f, 0.04f), Headlight);
            // Hangs under the headlight: at size 0.22 the headlight ends 0.066 below y and this
            // starts 0.0715 below it.
            lights.Box(new Vector3(s * (halfWidth - size * 0.3f), y - size * 0.45f, zFront - 0.01f), new Vector3(size * 0.35f, size * 0.25f, 0.04f), Indicator);
            lights.Box(new Vector3(s * (halfWidth - size * 0.7f), y, zRear + 0.01f), new Vector3(size * 0.9f, size * 0.5f, 0.04f), Taillight);
        }
    }

    /// <summary>
    /// The axle runs along X through the origin, as spinning about X requires. Rims and hub caps
    /// add 7 cm per side, so a width of 0.34 gives 0.48 overall.
    /// </summary>
    static Mesh Wheel(string name, float radius, float width, Color hub, bool chunky)
    {
        var b = new MeshBuilder();
        float hw = width * 0.5f;
        int seg = chunky ? 14 : 12;
        b.Cylinder(new Vector3(-hw, 0, 0), new Vector3(hw, 0, 0), radius, seg, Rubber, Color.Hex("#2b2b2e"));
        // Rims on both faces so one mesh serves left and right.
        for (int s = -1; s <= 1; s += 2)
        {
            var face = new Vector3(s * hw, 0, 0);
            // The axis points outwards on both sides, so Cylinder winds the visible cap the right
            // way for left and right alike.
            b.Cylinder(face, face + new Vector3(s * 0.03f, 0, 0), radius * 0.62f, seg, hub, hub);
            b.Cylinder(face + new Vector3(s * 0.03f, 0, 0), face + new Vector3(s * 0.07f, 0, 0), radius * 0.2f, 6, Chrome, Chrome);
            // Spokes show the wheel turning.
            for (int k = 0; k < 3; k++)
            {
                // Three bars 60 degrees apart, each crossing the whole hub, read as six spokes.
                var rot = Matrix4x4.CreateRotationX(k * MathF.PI / 3f);
                b.With(rot, m => m.Box(face + new Vector3(s * 0.035f, 0, 0), new Vector3(0.02f, radius * 1.1f, radius * 0.12f), DarkTrim));
            }
        }
        if (chunky)
            for (int k = 0; k < 14; k++)
            {
                // The half step puts the 14 tread blocks over the edges between the tyre's 14
                // facets, so keep this count equal to seg. Blocks are half sunk and reach 4.5 cm
                // beyond the radius; the 1.02 width keeps their ends off the tyre's side faces.
                var rot = Matrix4x4.CreateRotationX((k + 0.5f) * MathF.Tau / 14f);
                b.With(rot, m => m.Box(new Vector3(0, radius, 0), new Vector3(width * 1.02f, 0.09f, radius * 0.22f), Rubber));
            }
        return b.ToMesh(name);
    }

    /// <summary>
    /// The weapon meshes are common to the cars; a recipe supplies just their positions. Positions
    /// must be in Body space, and the arrays are stored as given, without a copy.
    /// </summary>
    static CarParts Finish(string name, MeshBuilder body, MeshBuilder lights, Mesh wheel, float radius, Vector3[] wheels, Vector3[] pods, Vector3 mortar)
        => new()
        {
            Body = body.ToMesh(name + "Body"), Lights = lights.ToMesh(name + "Lights"), Wheel = wheel,
            MissilePod = WeaponMeshes.MissilePod, Mortar = WeaponMeshes.Mortar,
            WheelRadius = radius, WheelPositions = wheels, PodPositions = pods, MortarPosition = mortar,
        };

    /// <summary>Fender flares and dark wheel wells over each wheel.</summary>
    static void Arches(MeshBuilder b, Vector3[] wheels, float radius, float halfWidth, float tyreWidth, Color paint)
    {
        foreach (var w in wheels)
        {
            // The side comes from the sign of X. The strip's outer edge ends 5% of the tyre width
            // beyond the body, 18 mm on the pickup.
            float s = MathF.Sign(w.X);
            b.BevelBox(new Vector3(s * (halfWidth - tyreWidth * 0.35f), w.Y + radius * 0.92f, w.Z),
                new Vector3(tyreWidth * 0.8f, 0.1f, radius * 2.3f), 0.03f, paint);
        }
    }

    // ---- 1: rugged pickup ----

    static CarParts Pickup()
    {
        const float r = 0.42f, hw = 0.95f;
        var paint = Color.Hex("#d9822b"); var roof = Color.Hex("#c06f20"); var rust = Color.Hex("#8a4b22");
        var wheels = Corners(0.82f, -1.45f, 1.35f, r);
        var b = new MeshBuilder(); var l = new MeshBuilder();
        // Spans y 0.46 to 1.02; cab, bonnet bulge and bed are stacked on that upper edge and must
        // move with it.
        b.BevelBox(new Vector3(0, 0.74f, 0), new Vector3(hw * 2, 0.56f, 4.5f), 0.08f, paint, roof);
        // Left side only. The corners start at the rear so that the panel faces -X.
        b.InsetPanel(new Vector3(-hw, 0.47f, 1.9f), new Vector3(-hw, 0.95f, 1.9f), new Vector3(-hw, 0.95f, 0.8f), new Vector3(-hw, 0.47f, 0.8f), rust, 0.1f, 0.2f);
        // Bonnet bulge and cab.
        b.BevelBox(new Vector3(0, 1.05f, -1.55f), new Vector3(1.6f, 0.1f, 1.2f), 0.04f, roof);
        // Its floor at y = 1.0 is sunk 2 cm into the body, which leaves no gap.
        Cabin(b, new Vector3(0, 1.4f, -0.35f), new Vector3(1.8f, 0.8f, 1.5f), 0.1f, 0.38f, 0.05f, paint, roof);
        // Bed: floor and walls.
        b.Box(new Vector3(0, 1.03f, 1.35f), new Vector3(1.7f, 0.04f, 1.7f), Color.Hex("#3b3029"));
        // The walls end at x = 0.95, flush with hw.
        for (int s = -1; s <= 1; s += 2)
            b.BevelBox(new Vector3(s * 0.89f, 1.18f, 1.35f), new Vector3(0.12f, 0.34f, 1.8f), 0.03f, paint, roof);
        b.BevelBox(new Vector3(0, 1.18f, 2.2f), new Vector3(1.9f, 0.34f, 0.1f), 0.03f, paint, roof);
        // Roll bar with roof lamps.
        for (int s = -1; s <= 1; s += 2)
            b.Cylinder(new Vector3(s * 0.78f, 1.0f, 0.5f), new Vector3(s * 0.78f, 1.9f, 0.5f), 0.05f, 6, DarkTrim);
        b.Cylinder(new Vector3(-0.8f, 1.9f, 0.5f), new Vector3(0.8f, 1.9f, 0.5f), 0.05f, 6, DarkTrim);
        // Added to the lights builder, so these lamps glow and leave the collider box alone.
        for (int s = -1; s <= 1; s += 2)
            l.Box(new Vector3(s * 0.35f, 1.98f, 0.48f), new Vector3(0.22f, 0.13f, 0.06f), Headlight);
        // Bull bar and bumpers.
        b.Box(new Vector3(0, 0.6f, -2.3f), new Vector3(2.0f, 0.22f, 0.16f), Chrome);
        b.Box(new Vector3(0, 0.6f, 2.3f), new Vector3(2.0f, 0.2f, 0.14f), Chrome);
        for (int s = -1; s <= 1; s += 2)
            b.Cylinder(new Vector3(s * 0.5f, 0.6f, -2.38f), new Vector3(s * 0.5f, 1.12f, -2.38f), 0.05f, 6, DarkTrim);
        b.Cylinder(new Vector3(-0.55f, 1.1f, -2.38f), new Vector3(0.55f, 1.1f, -2.38f), 0.05f, 6, DarkTrim);
        // Grille.
        b.InsetPanel(new Vector3(-0.5f, 0.62f, -2.25f), new Vector3(-0.5f, 0.95f, -2.25f), new Vector3(0.5f, 0.95f, -2.25f), new Vector3(0.5f, 0.62f, -2.25f), DarkTrim, 0.02f, 0.05f);
        Arches(b, wheels, r, hw, 0.36f, DarkTrim);
        Lamps(l, hw, 0.82f, -2.25f, 2.25f);
        // The mortar's 1.05 is the top of the bed floor (1.03 plus half of 0.04).
        return Finish("Pickup", b, l, Wheel("PickupWheel", r, 0.34f, Color.Hex("#6d6f72"), false), r, wheels,
            new[] { new Vector3(-0.62f, 1.0f + WeaponMeshes.PodMountHeight, 0.9f), new Vector3(0.62f, 1.0f + WeaponMeshes.PodMountHeight, 0.9f) },
            new Vector3(0, 1.05f, 1.55f));
    }

    // ---- 2: muscle car ----

    static CarParts Muscle()
    {
        const float r = 0.36f, hw = 0.98f;
        var paint = Color.Hex("#c0262d"); var roof = Color.Hex("#a51f26"); var stripe = Color.Hex("#f2f2ee");
        var wheels = Corners(0.84f, -1.55f, 1.45f, r);
        var b = new MeshBuilder(); var l = new MeshBuilder();
        // Its top is at y = 0.84, the height at which the bonnet and deck stripes, pods and mortar
        // are set.
        b.BevelBox(new Vector3(0, 0.58f, 0), new Vector3(hw * 2, 0.52f, 4.8f), 0.1f, paint, roof);
        // Long bonnet with a scoop, fastback cabin set well back, a short deck and a spoiler.
        b.BevelBox(new Vector3(0, 0.9f, -1.45f), new Vector3(0.5f, 0.12f, 0.9f), 0.04f, DarkTrim);
        // Insets of 0.6 and 0.75 leave a roof 0.65 long on a 2.0 base, which makes the long
        // fastback slope.
        Cabin(b, new Vector3(0, 1.06f, 0.35f), new Vector3(1.64f, 0.44f, 2.0f), 0.1f, 0.6f, 0.75f, paint, roof, 0.12f);
        for (int s = -1; s <= 1; s += 2)
        {
            // Racing stripes over bonnet, roof and deck.
            b.Box(new Vector3(s * 0.2f, 0.845f, -1.0f), new Vector3(0.16f, 0.012f, 2.6f), stripe);
            b.Box(new Vector3(s * 0.2f, 1.285f, 0.3f), new Vector3(0.16f, 0.012f, 0.62f), stripe);
            b.Box(new Vector3(s * 0.2f, 0.845f, 1.95f), new Vector3(0.16f, 0.012f, 0.86f), stripe);
            b.Box(new Vector3(s * 0.7f, 0.98f, 2.28f), new Vector3(0.06f, 0.26f, 0.1f), DarkTrim); // spoiler posts
            b.Cylinder(new Vector3(s * 0.5f, 0.42f, 2.3f), new Vector3(s * 0.5f, 0.42f, 2.5f), 0.06f, 8, Chrome, DarkTrim); // exhausts
        }
        // Wedge is full height at -Z, so the spoiler thins towards the tail. Its underside at 1.11
        // meets the tops of the posts.
        b.Wedge(new Vector3(0, 1.14f, 2.28f), new Vector3(1.9f, 0.06f, 0.3f), DarkTrim);
        b.Box(new Vector3(0, 0.42f, -2.42f), new Vector3(2.0f, 0.16f, 0.12f), Chrome);
        b.Box(new Vector3(0, 0.42f, 2.42f), new Vector3(2.0f, 0.16f, 0.12f), Chrome);
        b.InsetPanel(new Vector3(-0.6f, 0.5f, -2.4f), new Vector3(-0.6f, 0.78f, -2.4f), new Vector3(0.6f, 0.78f, -2.4f), new Vector3(0.6f, 0.5f, -2.4f), DarkTrim, 0.02f, 0.05f);
        // Side skirts.
        for (int s = -1; s <= 1; s += 2)
            b.Box(new Vector3(s * (hw - 0.02f), 0.36f, 0), new Vector3(0.06f, 0.1f, 2.4f), DarkTrim);
        Arches(b, wheels, r, hw, 0.34f, roof);
        Lamps(l, hw, 0.68f, -2.4f, 2.4f, 0.2f);
        return Finish("Muscle", b, l, Wheel("MuscleWheel", r, 0.32f, Chrome, false), r, wheels,
            new[] { new Vector3(-0.55f, 0.84f + WeaponMeshes.PodMountHeight, -0.9f), new Vector3(0.55f, 0.84f + WeaponMeshes.PodMountHeight, -0.9f) },
            new Vector3(0, 0.84f, 1.8f));
    }

    // ---- 3: armoured SUV ----

    static CarParts Armoured()
    {
        const float r = 0.45f, hw = 1.0f;
        var paint = Color.Hex("#4f5f3c"); var roof = Color.Hex("#445233"); var plate = Color.Hex("#363b33");
        var hazard = Color.Hex("#e8b923");
        var wheels = Corners(0.84f, -1.5f, 1.45f, r);
        var b = new MeshBuilder(); var l = new MeshBuilder();
        b.BevelBox(new Vector3(0, 0.84f, 0), new Vector3(hw * 2, 0.68f, 4.6f), 0.06f, paint, roof);
        Cabin(b, new Vector3(0, 1.53f, 0.15f), new Vector3(1.96f, 0.7f, 3.9f), 0.06f, 0.32f, 0.04f, paint, roof, 0.09f);
        // Grilles over the glass.
        // Grille bars lean back with the windscreen (0.32 m back over 0.7 m up).
        float lean = MathF.Atan2(0.32f, 0.7f);
        // A 3 cm step along the windscreen's normal. Bars 4 cm thick then begin 1 cm off the wall,
        // just clear of the glass, which floats at 8 mm.
        var outward = new Vector3(0, MathF.Sin(lean), -MathF.Cos(lean)) * 0.03f;
        // Rotation comes first, then the move to the windscreen's middle: y 1.53, and z -1.64
        // halfway between -1.8 at the foot and -1.48 at the roof. These figures and the lean
        // derive from the Cabin call above, so update them together.
        b.With(Matrix4x4.CreateRotationX(lean) * Matrix4x4.CreateTranslation(new Vector3(0, 1.53f, -1.64f) + outward), m =>
        {
            for (int k = -2; k <= 2; k++) m.Box(new Vector3(k * 0.3f, 0, 0), new Vector3(0.04f, 0.62f, 0.04f), plate);
        });
        // Side armour plates, roof rack, ram plate, spare wheel.
        for (int s = -1; s <= 1; s += 2)
        {
            b.Box(new Vector3(s * (hw + 0.02f), 0.85f, 0), new Vector3(0.04f, 0.42f, 2.2f), plate);
            b.Box(new Vector3(s * 0.8f, 1.93f, 0.3f), new Vector3(0.06f, 0.08f, 2.6f), DarkTrim);
        }
        // Crossbars at z = -0.7, -0.1, 0.5 and 1.1, as wide as the outer edges of the two rails.
        for (int k = 0; k < 4; k++)
            b.Box(new Vector3(0, 1.95f, -0.7f + k * 0.6f), new Vector3(1.66f, 0.05f, 0.06f), DarkTrim);
        // The plate's face sits 1 cm behind the hazard marks' (-2.6), so they never share a plane.
        b.Wedge(new Vector3(0, 0.7f, -2.44f), new Vector3(2.1f, 0.6f, 0.3f), plate, plate);
        for (int k = -3; k <= 3; k++)
            b.Box(new Vector3(k * 0.28f, 0.72f, -2.56f), new Vector3(0.12f, 0.06f, 0.08f), hazard);
        b.Box(new Vector3(0, 0.55f, 2.36f), new Vector3(2.04f, 0.22f, 0.14f), plate);
        b.Cylinder(new Vector3(0, 1.1f, 2.32f), new Vector3(0, 1.1f, 2.6f), 0.4f, 12, Rubber, Color.Hex("#55585b"));
        Arches(b, wheels, r, hw, 0.36f, plate);
        Lamps(l, hw, 1.02f, -2.3f, 2.3f, 0.2f);
        l.Box(new Vector3(0, 1.9f, -1.55f), new Vector3(0.9f, 0.08f, 0.06f), Color.Hex("#ffa726")); // beacon bar
        // Both weapons stand at 1.98, just above the rack's crossbars, which end at 1.975.
        return Finish("Armoured", b, l, Wheel("ArmouredWheel", r, 0.38f, Color.Hex("#3d4430"), false), r, wheels,
            new[] { new Vector3(-0.72f, 1.98f + WeaponMeshes.PodMountHeight, -0.5f), new Vector3(0.72f, 1.98f + WeaponMeshes.PodMountHeight, -0.5f) },
            new Vector3(0, 1.98f, 0.9f));
    }

    // ---- 4: monster truck ----

    static CarParts Monster()
    {
        const float r = 0.8f, hw = 1.12f;
        var paint = Color.Hex("#2e7fd9"); var roof = Color.Hex("#2468b8"); var accent = Color.Hex("#9be22d");
        var frame = Color.Hex("#303236"); var shock = Color.Hex("#f2c01e");
        // The tyres reach about x = 1.36 while the body mesh ends near 1.14, so this car's
        // collider box is narrower than its track.
        var wheels = Corners(1.05f, -1.42f, 1.42f, r);
        var b = new MeshBuilder(); var l = new MeshBuilder();
        // Chassis rails, axles and shocks under a high body.
        for (int s = -1; s <= 1; s += 2)
            b.Box(new Vector3(s * 0.45f, 1.0f, 0), new Vector3(0.16f, 0.2f, 3.6f), frame);
        // The same axle positions as in the Corners call; change both together.
        foreach (var z in new[] { -1.42f, 1.42f })
        {
            b.Cylinder(new Vector3(-0.9f, r, z), new Vector3(0.9f, r, z), 0.1f, 8, frame);
            // Part of the body mesh, like the axles and shocks, so it follows Body and not the
            // wheels. At y = 0.62 it is the lowest point and sets the bottom of the collider box.
            b.Box(new Vector3(0, r, z), new Vector3(0.42f, 0.36f, 0.36f), frame); // differential
            for (int s = -1; s <= 1; s += 2)
                b.Cylinder(new Vector3(s * 0.7f, r + 0.05f, z + 0.12f), new Vector3(s * 0.5f, 1.3f, z + 0.22f), 0.07f, 6, shock);
        }
        b.BevelBox(new Vector3(0, 1.55f, 0), new Vector3(hw * 2, 0.5f, 4.2f), 0.08f, paint, roof);
        // Flame-ish accent panels along the sides.
        for (int s = -1; s <= 1; s += 2)
        {
            var x = s * hw;
            // The z values swap on the left so that both panels face outwards over the same
            // stretch, -1.9 to 0.6. With one order for both, the left panel would face inwards and
            // be lifted into the body.
            b.InsetPanel(new Vector3(x, 1.35f, s < 0 ? 0.6f : -1.9f), new Vector3(x, 1.7f, s < 0 ? 0.6f : -1.9f),
                new Vector3(x, 1.7f, s < 0 ? -1.9f : 0.6f), new Vector3(x, 1.35f, s < 0 ? -1.9f : 0.6f), accent, 0.05f, 0.25f);
        }
        Cabin(b, new Vector3(0, 2.08f, -0.2f), new Vector3(1.9f, 0.56f, 1.5f), 0.1f, 0.32f, 0.06f, paint, roof);
        b.Box(new Vector3(0, 1.82f, 1.3f), new Vector3(2.0f, 0.05f, 1.5f), Color.Hex("#1f2a38")); // bed floor
        for (int s = -1; s <= 1; s += 2)
            b.BevelBox(new Vector3(s * 1.04f, 1.95f, 1.3f), new Vector3(0.12f, 0.26f, 1.55f), 0.03f, paint, roof);
        b.BevelBox(new Vector3(0, 1.95f, 2.05f), new Vector3(2.2f, 0.26f, 0.1f), 0.03f, paint, roof);
        // Light bar on the roof, bumpers.
        b.Box(new Vector3(0, 2.4f, -0.45f), new Vector3(1.5f, 0.1f, 0.14f), frame);
        // Five lamps, set 1 cm into the front of the bar and standing 3 cm out.
        for (int k = -2; k <= 2; k++)
            l.Box(new Vector3(k * 0.3f, 2.4f, -0.53f), new Vector3(0.2f, 0.08f, 0.04f), Headlight);
        b.Box(new Vector3(0, 1.3f, -2.18f), new Vector3(2.1f, 0.24f, 0.2f), frame);
        b.Box(new Vector3(0, 1.3f, 2.18f), new Vector3(2.1f, 0.24f, 0.2f), frame);
        Arches(b, wheels, r, hw, 0.45f, accent);
        Lamps(l, hw, 1.6f, -2.1f, 2.1f, 0.24f);
        // The last Wheel argument adds the tread blocks, used on this car alone. Pods are set from
        // the top of the bed walls (2.08), the mortar from just above the bed floor.
        return Finish("Monster", b, l, Wheel("MonsterWheel", r, 0.62f, accent, true), r, wheels,
            new[] { new Vector3(-0.9f, 2.08f + WeaponMeshes.PodMountHeight, 0.75f), new Vector3(0.9f, 2.08f + WeaponMeshes.PodMountHeight, 0.75f) },
            new Vector3(0, 1.85f, 1.4f));
    }
}
