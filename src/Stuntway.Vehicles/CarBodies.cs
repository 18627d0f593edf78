/*
 * Builds a drivable-looking car out of simple shapes, given a car number. The number picks a row
 * of the layout table, a Kit is made around a new root object and that row, one design method adds
 * the body parts through the Kit, and the four wheels follow. Wheels and wheel arches are computed
 * from the layout row, so they move together when it changes. The other parts are placed by
 * literal numbers in the design methods and have to be kept in step with the row by hand. The
 * static tables are only read here, while each build makes its own objects and materials.
 */
using System.Numerics;
using Stuntway.Engine;

namespace Stuntway.Vehicles;

/// <summary>
/// Wheel placement and size of one car design, in the car's local frame: origin on the ground
/// under the middle of the wheelbase, +Z forward, +X right, +Y up; metres.
/// </summary>
public sealed record CarLayout(
    int CarNumber,
    string Name,
    float Length,
    float Width,
    float Height,
    float WheelRadius,
    float WheelWidth,
    Vector3 WheelFL,
    Vector3 WheelFR,
    Vector3 WheelRL,
    Vector3 WheelRR,
    Rgba Paint)
{
    /// <summary>Wheel centres in the order FL, FR, RL, RR (the order of <see cref="CarBodies.WheelNames"/>).</summary>
    public Vector3[] Wheels => [WheelFL, WheelFR, WheelRL, WheelRR];

    /// <summary>Distance between the axles.</summary>
    public float Wheelbase => WheelFL.Z - WheelRL.Z;

    /// <summary>Distance between the left and right wheel centres.</summary>
    public float Track => WheelFR.X - WheelFL.X;
}

/// <summary>
/// The five car models built from primitives: body parts under one root, and four wheel objects
/// ("Wheel FL", "Wheel FR", "Wheel RL", "Wheel RR") whose local X is the axle, so a wheel spins
/// about its X and steers about its Y. Visual only: no colliders or bodies are added here.
/// </summary>
public static class CarBodies
{
    /// <summary>
    /// Build pairs these with CarLayout.Wheels by index, so reordering one list without the other
    /// puts a name on the wrong corner.
    /// </summary>
    public static readonly string[] WheelNames = ["Wheel FL", "Wheel FR", "Wheel RL", "Wheel RR"];

    /// <summary>
    /// A row's position must be its car number minus one, because Layout indexes the table that
    /// way. Length, Width and Height are not read by the builders below: changing them here leaves
    /// the body as it is, whereas wheel radius, width and positions reshape both the wheels and the
    /// arches.
    /// </summary>
    static readonly CarLayout[] Layouts =
    [
        Make(1, "Hatch", 3.9f, 1.80f, 1.50f, 0.34f, 0.26f, 0.74f, 1.25f, -1.22f, Rgba.Hex(0xFFC83D)),
        Make(2, "Coupe", 4.3f, 1.90f, 1.22f, 0.35f, 0.30f, 0.80f, 1.42f, -1.32f, Rgba.Hex(0xE5333D)),
        Make(3, "Muscle", 4.5f, 1.95f, 1.38f, 0.37f, 0.32f, 0.82f, 1.50f, -1.40f, Rgba.Hex(0x2350C8)),
        Make(4, "Rally SUV", 4.3f, 1.95f, 1.95f, 0.43f, 0.32f, 0.84f, 1.40f, -1.36f, Rgba.Hex(0xF2F2F2)),
        Make(5, "Monster truck", 4.6f, 2.20f, 2.55f, 0.62f, 0.48f, 0.98f, 1.52f, -1.50f, Rgba.Hex(0x7D3CDB)),
    ];

    /// <summary>
    /// The wheel centre's height is the radius itself, which puts the bottom of the tyre at y = 0,
    /// the ground. The Hatch gets FL at (-0.74, 0.34, 1.25) and RR at (0.74, 0.34, -1.22), hence a
    /// track of 1.48 and a wheelbase of 1.25 + 1.22 = 2.47.
    /// </summary>
    static CarLayout Make(int n, string name, float length, float width, float height, float r, float w, float halfTrack, float front, float rear, Rgba paint) =>
        new(n, name, length, width, height, r, w,
            new(-halfTrack, r, front), new(halfTrack, r, front), new(-halfTrack, r, rear), new(halfTrack, r, rear), paint);

    /// <summary>Sizes and wheel places of car 1 to 5 (out-of-range numbers are clamped).</summary>
    public static CarLayout Layout(int carNumber) => Layouts[Math.Clamp(carNumber, 1, 5) - 1];

    /// <summary>Builds car <paramref name="carNumber"/> (1 to 5) as a child of <paramref name="parent"/> and returns its root.</summary>
    public static SceneObject Build(int carNumber, SceneObject? parent)
    {
        // Layout clamps the number, and everything after this goes by layout.CarNumber, not by the
        // argument: Build(9) gives car 5 under the name "Car 5", and Build(0) gives car 1.
        var layout = Layout(carNumber);
        // With no parent the root is created as an object of its own, and placing it in a scene is
        // left to the caller.
        var root = parent != null ? parent.CreateChild($"Car {layout.CarNumber}") : new SceneObject($"Car {layout.CarNumber}");
        var k = new Kit(root, layout);
        // After the clamp only 5 reaches the default case. A sixth design needs a table row, a
        // higher clamp limit in Layout and a case of its own here, or it would come out as the
        // truck.
        switch (layout.CarNumber)
        {
            case 1: Hatch(k); break;
            case 2: Coupe(k); break;
            case 3: Muscle(k); break;
            case 4: RallySuv(k); break;
            default: Truck(k); break;
        }
        for (int i = 0; i < 4; i++) Wheel(root, WheelNames[i], layout.Wheels[i], layout, k);
        return root;
    }

    // ---- the five designs ------------------------------------------------------------------

    static void Hatch(Kit k)
    {
        // Mat makes a new material at each call, so a design keeps the result in a local and
        // shares it among its parts.
        var black = k.Mat("Trim", 0x1E2024);
        // This spans y 0.33 to 0.91. The windscreen's base and the hood stripe below are set from
        // that 0.91, so a change of body height or centre means moving them too.
        k.ArchedBody("Body", new(0, 0.62f, 0), new(1.80f, 0.58f, 3.9f));
        k.Box("Cabin Glass", new(0, 1.12f, -0.32f), new(1.60f, 0.46f, 2.25f), k.Glass);
        k.Box("Roof", new(0, 1.40f, -0.36f), new(1.64f, 0.10f, 2.15f), black);
        // A ramp's Y is its base, while a box's Y is its centre. This one stands on the body at
        // 0.91 and rises 0.44 to 1.35, the top of the cabin glass; its rear edge at z = 0.80 meets
        // the glass front at 0.805.
        k.Ramp("Windscreen", new(0, 0.91f, 0.98f), new(1.60f, 0.44f, 0.36f), k.Glass, facingRear: true);
        // Centred 5 mm above the body top and 2 cm thick, the stripe stands 1.5 cm proud. Flush
        // with the paint, the two surfaces would flicker against each other.
        k.Box("Hood Stripe", new(0, 0.915f, 1.45f), new(0.36f, 0.02f, 0.95f), black);
        k.Box("Front Bumper", new(0, 0.42f, 1.96f), new(1.82f, 0.24f, 0.14f), black);
        k.Box("Rear Bumper", new(0, 0.42f, -1.96f), new(1.82f, 0.24f, 0.14f), black);
        k.Box("Roof Spoiler", new(0, 1.42f, -1.50f), new(1.50f, 0.06f, 0.30f), black);
        k.Lights(1.95f, -1.95f, 0.70f, 0.64f, 0.30f);
    }

    static void Coupe(Kit k)
    {
        var black = k.Mat("Trim", 0x16171A);
        var white = k.Mat("Stripe", 0xF4F4F4);
        k.ArchedBody("Body", new(0, 0.54f, 0), new(1.90f, 0.44f, 4.3f));
        k.Ramp("Nose", new(0, 0.76f, 1.62f), new(1.86f, 0.14f, 1.06f), k.Paint, facingRear: true);
        k.Box("Cabin Glass", new(0, 0.98f, -0.30f), new(1.50f, 0.42f, 1.55f), k.Glass);
        k.Ramp("Windscreen", new(0, 0.76f, 0.86f), new(1.48f, 0.42f, 0.80f), k.Glass, facingRear: true);
        // Not turned round, this wedge rises towards the front, so its high edge meets the back of
        // the cabin glass just as the windscreen's meets the front.
        k.Ramp("Rear Glass", new(0, 0.76f, -1.46f), new(1.48f, 0.42f, 0.80f), k.Glass, facingRear: false);
        k.Box("Roof", new(0, 1.21f, -0.30f), new(1.52f, 0.06f, 1.45f), k.Paint);
        // At 4.32 long on a 4.3 body, the stripe sticks out 1 cm at each end, which keeps its end
        // faces off the body's own.
        k.Box("Stripe", new(0.28f, 0.765f, 0f), new(0.16f, 0.02f, 4.32f), white);
        k.Box("Stripe 2", new(-0.28f, 0.765f, 0f), new(0.16f, 0.02f, 4.32f), white);
        k.Box("Wing Post L", new(-0.55f, 0.92f, -1.95f), new(0.07f, 0.36f, 0.10f), black);
        k.Box("Wing Post R", new(0.55f, 0.92f, -1.95f), new(0.07f, 0.36f, 0.10f), black);
        k.Box("Wing", new(0, 1.12f, -2.00f), new(1.86f, 0.06f, 0.40f), black);
        k.Box("Splitter", new(0, 0.32f, 2.16f), new(1.92f, 0.05f, 0.20f), black);
        k.Box("Skirt L", new(-0.97f, 0.36f, 0), new(0.06f, 0.10f, 2.2f), black);
        k.Box("Skirt R", new(0.97f, 0.36f, 0), new(0.06f, 0.10f, 2.2f), black);
        k.Lights(2.16f, -2.16f, 0.64f, 0.66f, 0.22f);
    }

    static void Muscle(Kit k)
    {
        var white = k.Mat("Stripe", 0xF4F4F4);
        var chrome = k.Mat("Chrome", 0xC9CED6);
        var black = k.Mat("Trim", 0x1B1C20);
        k.ArchedBody("Body", new(0, 0.68f, 0), new(1.95f, 0.62f, 4.5f));
        k.Box("Cabin Glass", new(0, 1.20f, -0.62f), new(1.62f, 0.44f, 1.55f), k.Glass);
        k.Box("Roof", new(0, 1.45f, -0.70f), new(1.66f, 0.08f, 1.40f), k.Paint);
        k.Ramp("Windscreen", new(0, 0.99f, 0.40f), new(1.60f, 0.44f, 0.55f), k.Glass, facingRear: true);
        k.Box("Hood Scoop", new(0, 1.06f, 1.20f), new(0.70f, 0.16f, 0.90f), black);
        k.Box("Stripe L", new(-0.22f, 0.995f, 0.1f), new(0.22f, 0.02f, 4.52f), white);
        k.Box("Stripe R", new(0.22f, 0.995f, 0.1f), new(0.22f, 0.02f, 4.52f), white);
        // The roof is 0.08 thick around y = 1.45, so its top is at 1.49; these stripes follow that
        // height, as the hood stripes follow the body top at 0.99.
        k.Box("Roof Stripe L", new(-0.22f, 1.495f, -0.7f), new(0.22f, 0.02f, 1.42f), white);
        k.Box("Roof Stripe R", new(0.22f, 1.495f, -0.7f), new(0.22f, 0.02f, 1.42f), white);
        k.Box("Front Bumper", new(0, 0.44f, 2.28f), new(1.98f, 0.18f, 0.14f), chrome);
        k.Box("Rear Bumper", new(0, 0.44f, -2.28f), new(1.98f, 0.18f, 0.14f), chrome);
        k.Box("Grille", new(0, 0.72f, 2.255f), new(1.30f, 0.26f, 0.04f), black);
        // Turned 90 degrees about X, the cylinder lies along the car: the middle size, 0.30,
        // becomes its length in z and the other two its diameter.
        k.Cylinder("Exhaust L", new(-0.55f, 0.36f, -2.30f), new(0.12f, 0.30f, 0.12f), chrome, new(90, 0, 0));
        k.Cylinder("Exhaust R", new(0.55f, 0.36f, -2.30f), new(0.12f, 0.30f, 0.12f), chrome, new(90, 0, 0));
        k.Lights(2.26f, -2.26f, 0.74f, 0.72f, 0.26f);
    }

    static void RallySuv(Kit k)
    {
        var green = k.Mat("Livery", 0x2BB37A);
        var black = k.Mat("Trim", 0x23262B);
        var grey = k.Mat("Rack", 0x5A6270);
        k.ArchedBody("Body", new(0, 0.98f, 0), new(1.95f, 0.80f, 4.2f));
        // The body side is at x = 0.975, and this 2 cm panel centred at 0.985 covers 0.975 to
        // 0.995, so it lies on the paint without sinking into it.
        k.Box("Livery L", new(-0.985f, 1.02f, 0), new(0.02f, 0.26f, 4.0f), green);
        k.Box("Livery R", new(0.985f, 1.02f, 0), new(0.02f, 0.26f, 4.0f), green);
        k.Box("Hood Band", new(0, 1.385f, 1.45f), new(1.2f, 0.02f, 1.2f), green);
        k.Box("Cabin Glass", new(0, 1.66f, -0.40f), new(1.80f, 0.56f, 2.75f), k.Glass);
        k.Box("Roof", new(0, 1.99f, -0.42f), new(1.86f, 0.10f, 2.80f), k.Paint);
        k.Box("Rack L", new(-0.80f, 2.10f, -0.42f), new(0.06f, 0.06f, 2.5f), grey);
        k.Box("Rack R", new(0.80f, 2.10f, -0.42f), new(0.06f, 0.06f, 2.5f), grey);
        k.Box("Rack Front", new(0, 2.10f, 0.78f), new(1.66f, 0.06f, 0.06f), grey);
        k.Box("Light Bar", new(0, 2.18f, 0.80f), new(1.3f, 0.12f, 0.10f), k.Lamp);
        k.Box("Bumper Front", new(0, 0.58f, 2.14f), new(2.0f, 0.30f, 0.2f), black);
        k.Box("Bumper Rear", new(0, 0.58f, -2.14f), new(2.0f, 0.30f, 0.2f), black);
        // The z values 1.40 and -1.36 repeat the axle positions in this car's layout row. The
        // arches follow that row by themselves, but these flares do not.
        k.Box("Flare FL", new(-1.0f, 0.92f, 1.40f), new(0.10f, 0.12f, 1.05f), black);
        k.Box("Flare FR", new(1.0f, 0.92f, 1.40f), new(0.10f, 0.12f, 1.05f), black);
        k.Box("Flare RL", new(-1.0f, 0.92f, -1.36f), new(0.10f, 0.12f, 1.05f), black);
        k.Box("Flare RR", new(1.0f, 0.92f, -1.36f), new(0.10f, 0.12f, 1.05f), black);
        // Lying along z like an exhaust pipe, the spare shows its round face to the rear. It uses
        // the same tyre material as the four road wheels.
        k.Cylinder("Spare Wheel", new(0, 1.10f, -2.24f), new(0.78f, 0.24f, 0.78f), k.Tyre, new(90, 0, 0));
        k.Lights(2.11f, -2.11f, 1.16f, 0.72f, 0.26f);
    }

    static void Truck(Kit k)
    {
        var black = k.Mat("Frame", 0x1A1B1F);
        var orange = k.Mat("Flame", 0xFF7A1A);
        var chrome = k.Mat("Chrome", 0xC9CED6);
        k.Box("Frame", new(0, 0.95f, 0), new(1.20f, 0.30f, 4.1f), black);
        // The body sits 5 cm forward of the root, which is why ArchedBody subtracts the body's
        // centre when it turns wheel positions into mesh positions.
        k.ArchedBody("Body", new(0, 1.52f, 0.05f), new(2.10f, 0.72f, 4.5f));
        k.Box("Flame L", new(-1.055f, 1.50f, 1.0f), new(0.02f, 0.30f, 2.2f), orange);
        k.Box("Flame R", new(1.055f, 1.50f, 1.0f), new(0.02f, 0.30f, 2.2f), orange);
        k.Box("Cab Glass", new(0, 2.18f, 0.40f), new(1.86f, 0.60f, 1.45f), k.Glass);
        k.Box("Cab Roof", new(0, 2.52f, 0.36f), new(1.92f, 0.10f, 1.50f), k.Paint);
        k.Box("Bed Floor", new(0, 1.90f, -1.35f), new(1.96f, 0.06f, 1.70f), black);
        k.Box("Bed Wall L", new(-1.0f, 2.05f, -1.35f), new(0.08f, 0.30f, 1.70f), k.Paint);
        k.Box("Bed Wall R", new(1.0f, 2.05f, -1.35f), new(0.08f, 0.30f, 1.70f), k.Paint);
        k.Box("Tailgate", new(0, 2.05f, -2.22f), new(2.0f, 0.30f, 0.08f), k.Paint);
        k.Box("Roll Bar", new(0, 2.60f, -0.42f), new(1.90f, 0.10f, 0.10f), chrome);
        k.Box("Roll Post L", new(-0.90f, 2.30f, -0.42f), new(0.10f, 0.55f, 0.10f), chrome);
        k.Box("Roll Post R", new(0.90f, 2.30f, -0.42f), new(0.10f, 0.55f, 0.10f), chrome);
        // A zero rotation leaves the cylinder's axis on Y, so the 0.90 is the height of an upright
        // stack.
        k.Cylinder("Stack L", new(-0.98f, 2.55f, -0.15f), new(0.14f, 0.90f, 0.14f), chrome, Vector3.Zero);
        k.Cylinder("Stack R", new(0.98f, 2.55f, -0.15f), new(0.14f, 0.90f, 0.14f), chrome, Vector3.Zero);
        k.Box("Push Bar", new(0, 1.25f, 2.36f), new(1.70f, 0.30f, 0.12f), chrome);
        k.Lights(2.31f, -2.26f, 1.66f, 0.76f, 0.30f);
    }

    static void Wheel(SceneObject root, string name, Vector3 at, CarLayout layout, Kit k)
    {
        // The wheel object itself gets no scale or rotation; those go on its children. Its local X
        // therefore stays the axle, and whatever spins or steers it is not affected by the
        // cylinders' tilt.
        var wheel = root.CreateChild(name, at);
        float d = layout.WheelRadius * 2f;
        // Points away from the car, so the parts shifted by it below sit towards the outer face on
        // both sides.
        float side = at.X < 0 ? -1f : 1f;
        var tyre = wheel.CreateChild("Tyre");
        tyre.Transform.LocalScale = new Vector3(d, layout.WheelWidth, d);
        // The cylinder's axis is its Y, so a quarter turn about Z lays it along the axle. The
        // scale is applied before the turn, which is why the wheel width stands in the Y place.
        tyre.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        MeshRenderer.Add(tyre, Primitives.Cylinder, k.Tyre);
        // The rim is 0.94 of the tyre's width and shifted out by 0.06 of it. Its outer face is
        // then at 0.47 + 0.06 = 0.53 of the width from the centre, just past the tyre's 0.50, and
        // its inner face is recessed.
        var rim = wheel.CreateChild("Rim", new Vector3(side * layout.WheelWidth * 0.06f, 0, 0));
        rim.Transform.LocalScale = new Vector3(d * 0.62f, layout.WheelWidth * 0.94f, d * 0.62f);
        rim.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        MeshRenderer.Add(rim, Primitives.Cylinder, k.Rim);
        // A spoke makes the spin visible.
        var spoke = wheel.CreateChild("Spoke", new Vector3(side * layout.WheelWidth * 0.49f, 0, 0));
        spoke.Transform.LocalScale = new Vector3(0.02f, d * 0.58f, d * 0.12f);
        MeshRenderer.Add(spoke, Primitives.Box, k.Hub);
    }

    /// <summary>Wheel arches: metres of clearance over the tyre at rest, and how far the arch reaches in front of and behind it.</summary>
    const float ArchClearance = 0.10f, ArchReach = 0.09f;

    /// <summary>Highest an arch may cut into a body, as a share of the body's height (the rest stays whole over the wheel).</summary>
    const float ArchShare = 0.7f;

    /// <summary>Axis-aligned boxes (centre, size) as one mesh, flat-shaded.</summary>
    static Mesh BoxesMesh(string name, List<(Vector3 Centre, Vector3 Size)> boxes)
    {
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        Vector3[] faces = [Vector3.UnitX, -Vector3.UnitX, new(0, 1, 0), new(0, -1, 0), Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var (c, size) in boxes)
        {
            var h = size * 0.5f;
            foreach (var f in faces)
            {
                // Any axis at right angles to the face normal will do: X for top and bottom, Y for
                // the sides. With v = f × u, the product u × v points back along f.
                var u = MathF.Abs(f.Y) > 0.5f ? Vector3.UnitX : new Vector3(0, 1, 0);
                var v = Vector3.Cross(f, u);
                // Each face adds four vertices of its own, 24 per box, because a corner shared
                // between faces could carry only one normal and the edges would shade round. This
                // is the index of the face's first one.
                int k = pos.Count;
                foreach (var (a, b) in (ReadOnlySpan<(float, float)>)[(-1, -1), (1, -1), (1, 1), (-1, 1)])
                {
                    // The product is taken per component: f + u * a + v * b is a corner of a cube
                    // from -1 to 1, and the half size h stretches it to the box before the centre
                    // is added.
                    pos.Add(c + (f + u * a + v * b) * h);
                    nrm.Add(f);
                    uv.Add(new((a + 1) * 0.5f, (b + 1) * 0.5f));
                }
                // Both triangles wound to face out.
                bool outward = Vector3.Dot(Vector3.Cross(pos[k + 1] - pos[k], pos[k + 2] - pos[k]), f) >= 0;
                // With positive sizes the first order is the one taken, since u × v equals f.
                if (outward) idx.AddRange([k, k + 1, k + 2, k, k + 2, k + 3]);
                else idx.AddRange([k, k + 2, k + 1, k, k + 3, k + 2]);
            }
        }
        return new Mesh(name, pos.ToArray(), nrm.ToArray(), uv.ToArray(), idx.ToArray());
    }

    /// <summary>Materials of one car and small helpers to add its parts.</summary>
    sealed class Kit(SceneObject root, CarLayout layout)
    {
        /// <summary>
        /// These belong to one Kit, and so to one car: changing the paint of one car leaves the
        /// others as they are.
        /// </summary>
        public readonly Material Paint = new("Paint", layout.Paint);
        public readonly Material Liner = new("Wheel arch", Rgba.Hex(0x111214));
        public readonly Material Glass = new("Glass", Rgba.Hex(0x1B2A3C));
        public readonly Material Tyre = new("Tyre", Rgba.Hex(0x1C1C1E));
        public readonly Material Rim = new("Rim", Rgba.Hex(0xB9C0CA));
        public readonly Material Hub = new("Hub", Rgba.Hex(0x3A3F47));
        public readonly Material Lamp = new("Headlight", Rgba.Hex(0xFFF6D8)) { Emissive = true };
        public readonly Material Tail = new("Taillight", Rgba.Hex(0xFF2A2A)) { Emissive = true };

        public Material Mat(string name, uint rgb) => new(name, Rgba.Hex(rgb));

        public SceneObject Box(string name, Vector3 at, Vector3 size, Material m)
        {
            var o = root.CreateChild(name, at);
            // The size is used as the scale, so anything attached under such a part would be
            // stretched with it. Parts are therefore all children of the root.
            o.Transform.LocalScale = size;
            MeshRenderer.Add(o, Primitives.Box, m);
            return o;
        }

        /// <summary>
        /// The main body as one mesh, with an arch cut out of its lower part over each wheel, a dark
        /// liner behind the tyre (so the arch does not show the other side) and a trim along the arch's top.
        /// </summary>
        public SceneObject ArchedBody(string name, Vector3 at, Vector3 size)
        {
            float bottom = at.Y - size.Y * 0.5f, top = at.Y + size.Y * 0.5f;
            // The lower of two limits wins. The Hatch has bottom 0.33 and height 0.58: tyre plus
            // clearance gives 0.78, the share gives 0.33 + 0.406 = 0.736, so 0.736 is used. The
            // truck's body starts at 1.16, and there the clearance wins with 1.34.
            float archTop = MathF.Min(layout.WheelRadius * 2f + ArchClearance, bottom + size.Y * ArchShare);
            float half = layout.WheelRadius + ArchReach;
            float front = at.Z + size.Z * 0.5f, rear = at.Z - size.Z * 0.5f;
            var boxes = new List<(Vector3 Centre, Vector3 Size)>();
            // A body that starts above the tyres, or within 2 cm of the arch top, has nothing
            // worth cutting and stays one box, without liners.
            if (archTop <= bottom + 0.02f)
            {
                boxes.Add((Vector3.Zero, size));
            }
            else
            {
                // The uncut upper part runs the full length. Its centre is relative to the body's,
                // as the object created below is placed at that point.
                boxes.Add((new(0, (archTop + top) * 0.5f - at.Y, 0), new(size.X, top - archTop, size.Z)));
                // The lower part in three pieces: ahead of the front arches, between the axles, behind the rear ones.
                float fz = layout.WheelFL.Z, rz = layout.WheelRL.Z;
                // Taken in pairs, these are the stretches that stay solid; the gaps between pairs
                // are the arches. For the Hatch, half is 0.43, and the pairs are -1.95 to -1.65,
                // -0.79 to 0.82 and 1.68 to 1.95.
                Span<float> edges = [rear, rz - half, rz + half, fz - half, fz + half, front];
                for (int i = 0; i < 6; i += 2)
                {
                    float z0 = MathF.Max(edges[i], rear), z1 = MathF.Min(edges[i + 1], front);
                    // An arch can reach past the end of the body. The truck's rear arch ends at
                    // -2.21 and its body at -2.20, so the piece would be 1 cm less than nothing
                    // and is left out.
                    if (z1 - z0 < 0.01f) continue;
                    boxes.Add((new(0, (bottom + archTop) * 0.5f - at.Y, (z0 + z1) * 0.5f - at.Z), new(size.X, archTop - bottom, z1 - z0)));
                }
                var liners = new List<(Vector3 Centre, Vector3 Size)>();
                foreach (var w in layout.Wheels)
                {
                    float side = MathF.Sign(w.X);
                    // The liner's centre lies 5 cm inside the tyre's inner face. Being 4 cm thick,
                    // it leaves 3 cm of air, which a thicker liner or wider tyre has to respect.
                    float inner = MathF.Abs(w.X) - layout.WheelWidth * 0.5f - 0.05f;
                    // Liner positions are in the root's frame, so the body's centre is not
                    // subtracted here, unlike for the body boxes above.
                    liners.Add((new(side * inner, (bottom + archTop) * 0.5f, w.Z), new(0.04f, archTop - bottom, half * 2f)));
                    // The trim starts at the body's side and stands out 3 cm; its top is level
                    // with the arch top, and it runs 4 cm past the arch at both ends.
                    liners.Add((new(side * (size.X * 0.5f + 0.015f), archTop - 0.03f, w.Z), new(0.03f, 0.06f, half * 2f + 0.08f)));
                }
                // One mesh for all four arches: one draw per car.
                MeshRenderer.Add(root.CreateChild("Arch Liners"), BoxesMesh("Arch Liners", liners), Liner);
            }
            var o = root.CreateChild(name, at);
            // The vertices are already in metres, so this object gets no scale, unlike the parts
            // made from primitives.
            MeshRenderer.Add(o, BoxesMesh(name, boxes), Paint);
            return o;
        }

        public SceneObject Cylinder(string name, Vector3 at, Vector3 size, Material m, Vector3 euler)
        {
            var o = root.CreateChild(name, at);
            o.Transform.LocalScale = size;
            o.Transform.LocalEulerAngles = euler;
            MeshRenderer.Add(o, Primitives.Cylinder, m);
            return o;
        }

        /// <summary>A wedge with its base at <paramref name="at"/>.Y; rises towards the rear when <paramref name="facingRear"/>.</summary>
        public SceneObject Ramp(string name, Vector3 at, Vector3 size, Material m, bool facingRear)
        {
            var o = root.CreateChild(name, at);
            o.Transform.LocalScale = size;
            // The ramp primitive rises towards +Z, and half a turn about Y makes it rise towards
            // the rear while its base and size stay the same.
            if (facingRear) o.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
            MeshRenderer.Add(o, Primitives.Ramp, m);
            return o;
        }

        /// <summary>Head- and taillights: pairs at the front and rear faces.</summary>
        public void Lights(float frontZ, float rearZ, float y, float halfSpacing, float width)
        {
            // Lamps are 5 cm deep and centred on the z given, so a z at the body's face, as on the
            // Hatch with 1.95, leaves half of that depth standing out.
            var size = new Vector3(width, 0.12f, 0.05f);
            Box("Headlight L", new(-halfSpacing, y, frontZ), size, Lamp);
            Box("Headlight R", new(halfSpacing, y, frontZ), size, Lamp);
            Box("Taillight L", new(-halfSpacing, y, rearZ), size, Tail);
            Box("Taillight R", new(halfSpacing, y, rearZ), size, Tail);
        }
    }
}
