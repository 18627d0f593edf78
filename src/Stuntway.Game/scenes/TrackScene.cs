/*
 * Lays out a drivable course from constants and adds the cars, camera and controls that use it.
 * Build creates the ground, then the loop, jump lane, crates and gates, and last the vehicles and
 * HUD, because the HUD needs the player's car and the control panel. BuildLoop and LoopPath derive
 * from the same HalfWidth and StraightLength, so the AI car's waypoints follow the road when those
 * change. Piece gives the road, wall and ramp slabs both their static mesh and their collider. At
 * run time TrackHud polls the car and input, while GateLight reacts to trigger callbacks.
 */
using System.Numerics;
using Stuntway.Engine;
using Stuntway.Vehicles;

namespace Stuntway.Game.Scenes;

/// <summary>
/// The test track: flat ground, a looped road with banked corners, a jump lane with ramps and a
/// gap, walls, loose crates, gates that light up when driven through, an AI car lapping the loop
/// and the player's car. Used by --scene track, the vehicle tests and the simulation bench.
/// </summary>
public static class TrackScene
{
    /// <summary>Half the distance between the two straights, m.</summary>
    public const float HalfWidth = 45f;
    /// <summary>Length of each straight, m.</summary>
    public const float StraightLength = 220f;
    /// <summary>
    /// Also sets how far out the walls and gate posts stand, the width of the gate triggers and how
    /// high the banked edge rises.
    /// </summary>
    public const float RoadWidth = 14f;
    /// <summary>Bank of the corners, degrees (outer edge up).</summary>
    public const float BankDegrees = 9f;
    /// <summary>
    /// Slabs per half-circle end: 18 gives 10 degrees each.
    /// </summary>
    public const int CornerSegments = 18;
    /// <summary>
    /// Number of slabs over which the bank builds up. With 5, slab 0 gets 0.5 / 5 of the full bank
    /// (0.9 degrees), slab 4 gets 8.1, and slabs 5 to 12 the full 9.
    /// </summary>
    const float BankEaseSegments = 5f;

    /// <summary>
    /// These materials are shared by every piece that uses them, so changing one at run time would
    /// change all those pieces.
    /// </summary>
    static readonly Material Asphalt = new("Asphalt", Rgba.Hex(0x3A3D42), TexturePattern.Road) { PatternScale = 10f };
    static readonly Material Kerb = new("Kerb", Rgba.Hex(0xE04B3A), TexturePattern.Stripes) { SecondColor = Rgba.Hex(0xF4F4F4), PatternScale = 2f };
    static readonly Material WallMat = new("Wall", Rgba.Hex(0xD9DEE6));
    static readonly Material RampMat = new("Ramp", Rgba.Hex(0xF2A93B), TexturePattern.Chevrons) { SecondColor = Rgba.Hex(0x2B2B2B), PatternScale = 3f };
    static readonly Material DeckMat = new("Deck", Rgba.Hex(0x6E7683), TexturePattern.Grid) { PatternScale = 4f };
    static readonly Material CrateMat = new("Crate", Rgba.Hex(0xB8803F), TexturePattern.Checker) { SecondColor = Rgba.Hex(0x9A6A33), PatternScale = 1f };

    public static void Build(Scene scene)
    {
        var env = scene.Environment;
        env.SkyTop = Rgba.Hex(0x3B7FD9);
        env.SkyHorizon = Rgba.Hex(0xD7EAF7);
        env.FogStart = 180f;
        env.FogEnd = 600f;

        var ground = new SceneObject("Ground");
        // The box is 1 m thick, so a centre at -0.5 puts its top face at y = 0, the level other
        // heights are measured from.
        ground.Transform.LocalPosition = new Vector3(0, -0.5f, StraightLength * 0.5f);
        ground.Transform.LocalScale = new Vector3(900, 1, 1100);
        MeshRenderer.Add(ground, Primitives.Box, new Material("Grass", Rgba.Hex(0x5E9B45), TexturePattern.Grass) { PatternScale = 8f }, isStatic: true);
        ground.AddComponent(new BoxCollider { Friction = 0.9f });

        var track = new SceneObject("Track");
        BuildLoop(track);
        BuildJumpLane(track);
        BuildCrates();
        BuildGates();

        var player = VehicleFactory.Create(1, "PlayerCar", new Vector3(-HalfWidth, 0.9f, 8f), Quaternion.Identity, isPlayer: true, tag: "Player");
        var ai = VehicleFactory.Create(3, "EnemyPlayer1", new Vector3(-HalfWidth + 3.5f, 0.9f, 22f), Quaternion.Identity, isPlayer: false);
        // The null-forgiving mark relies on a car created with isPlayer false carrying an
        // AIDriver; without one, the next line would throw.
        var driver = ai.Owner.GetComponent<AIDriver>()!;
        driver.Waypoints = LoopPath();
        driver.Loop = true;
        driver.TargetSpeedKmh = 110f;
        VehicleFactory.CreateChaseCamera(player);
        var controls = DrivingPanel.Build();
        BuildHud(player, controls);
    }

    static void BuildHud(VehicleController player, MobileControls controls)
    {
        var hud = new SceneObject("TrackHud");
        hud.AddComponent<Canvas>().SortOrder = 5;
        var panel = hud.CreateChild("SpeedPanel").AddComponent(new UiImage { Color = new Rgba(12, 18, 30, 170), CornerRadius = 16f })
            .At<UiImage>(new(0.5f, 0), new(0, 16), new(300, 70));
        var speed = panel.Owner.CreateChild("Speed").AddComponent(new UiText { FontSize = 40f, Bold = true });
        speed.Stretch = true;
        var help = hud.CreateChild("Help").AddComponent(new UiText { FontSize = 18f, Color = Rgba.Hex(0xC8D4E6), Align = TextAlign.Left })
            .At<UiText>(new(0, 0), new(20, 16), new(560, 60));
        help.Text = "Arrows/WASD drive, Space handbrake, Shift nitro, C camera\nL switches touch / wheel controls";
        var switcher = hud.CreateChild("LayoutSwitch").AddComponent(new UiButton { Color = Rgba.Hex(0x2D7FF9), CornerRadius = 14f })
            .At<UiButton>(new(1, 0), new(-20, 16), new(220, 56));
        var label = switcher.Owner.CreateChild("Label").AddComponent(new UiText { FontSize = 22f, Bold = true });
        label.Stretch = true;
        var readout = hud.AddComponent<TrackHud>();
        readout.Player = player;
        readout.Speed = speed;
        readout.Controls = controls;
        readout.SwitchLabel = label;
        switcher.Clicked += readout.SwitchLayout;
    }

    /// <summary>Centre line of the loop, clockwise seen from above, starting on the left straight heading +Z.</summary>
    public static List<Vector3> LoopPath(float spacing = 6f)
    {
        // Each part leaves out its end point because the next part starts there, and the last arc
        // stops short of the first point, so the closed loop has no duplicates. At spacing 6 this
        // gives 37 + 23 + 37 + 23 = 120 points. Spacing must be above zero, or the loops never
        // end.
        var pts = new List<Vector3>();
        for (float z = 0; z < StraightLength; z += spacing) pts.Add(new Vector3(-HalfWidth, 0, z));
        AddArc(pts, new Vector3(0, 0, StraightLength), 180f, 0f, spacing);
        for (float z = StraightLength; z > 0; z -= spacing) pts.Add(new Vector3(HalfWidth, 0, z));
        AddArc(pts, Vector3.Zero, 0f, -180f, spacing);
        return pts;
    }

    static void AddArc(List<Vector3> pts, Vector3 centre, float fromDeg, float toDeg, float spacing)
    {
        float arc = MathF.Abs(toDeg - fromDeg) * MathF.PI / 180f * HalfWidth;
        // Rounding down stretches the step slightly: an arc of 141.4 m at spacing 6 gives 23
        // points about 6.15 m apart. At least two points are kept however large the spacing is.
        int n = Math.Max(2, (int)(arc / spacing));
        for (int i = 0; i < n; i++)
        {
            float a = (fromDeg + (toDeg - fromDeg) * i / n) * MathF.PI / 180f;
            pts.Add(centre + new Vector3(MathF.Cos(a) * HalfWidth, 0, MathF.Sin(a) * HalfWidth));
        }
    }

    static void BuildLoop(SceneObject track)
    {
        foreach (var x in new[] { -HalfWidth, HalfWidth })
        {
            // The 1 m slab centred at -0.48 has its top at 0.02, just clear of the grass. The
            // extra 2 m runs it 1 m into the corner at each end, so no seam opens.
            Piece(track, "Straight", new Vector3(x, -0.48f, StraightLength * 0.5f), Quaternion.Identity, new Vector3(RoadWidth, 1f, StraightLength + 2f), Asphalt);
            float outer = x < 0 ? -1f : 1f;
            Piece(track, "Wall", new Vector3(x + outer * (RoadWidth * 0.5f + 3f), 0.6f, StraightLength * 0.5f), Quaternion.Identity, new Vector3(0.5f, 1.2f, StraightLength), WallMat);
        }
        // Banked corners: tilted slabs round each end, inner edge level with the ground.
        float segAngle = 180f / CornerSegments;
        // The centre line needs 7.85 m per slab. The extra 1.2 m makes neighbours overlap there
        // and nearly covers the longer outer edge, about 9.08 m at radius 52.
        float segLength = segAngle * MathF.PI / 180f * HalfWidth + 1.2f;
        foreach (var (centreZ, start) in new[] { (StraightLength, 180f), (0f, 0f) })
        {
            for (int i = 0; i < CornerSegments; i++)
            {
                // Half a step aims at the middle of the slab. Angles fall from 180 to 0 round the
                // far end and from 0 to -180 round the near one, matching the direction of
                // LoopPath.
                float a = (start - (i + 0.5f) * segAngle) * MathF.PI / 180f;
                var radial = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                var tangent = new Vector3(MathF.Sin(a), 0, -MathF.Cos(a));
                // The bank eases in and out over the first and last segments, so the road has no step.
                float ease = Math.Clamp(MathF.Min(i + 0.5f, CornerSegments - i - 0.5f) / BankEaseSegments, 0f, 1f);
                float bank = BankDegrees * ease * MathF.PI / 180f;
                var yaw = Transform.LookRotation(tangent, new Vector3(0, 1, 0));
                // Roll so the outer (radial) side rises.
                var right = Vector3.Transform(Vector3.UnitX, yaw);
                // Tests which side of the slab faces outwards instead of assuming it. A positive
                // roll about Z lifts the +X side, so the sign flips when the outer side is -X.
                float rollSign = Vector3.Dot(right, radial) > 0 ? 1f : -1f;
                // The roll is applied first, about the slab's own length, and the yaw then turns
                // the tilted slab along the road. Swapping them would tilt about the world Z axis.
                var rot = Quaternion.Normalize(yaw * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rollSign * bank));
                var up = Vector3.Transform(new Vector3(0, 1, 0), rot);
                var centre = new Vector3(0, 0.02f, centreZ) + radial * HalfWidth;
                // The inner edge stays level with the ground; the outer edge rises.
                var pos = centre + new Vector3(0, MathF.Sin(bank) * RoadWidth * 0.5f, 0) - up * 0.5f;
                Piece(track, $"Bank {centreZ:0}-{i}", pos, rot, new Vector3(RoadWidth, 1f, segLength), Asphalt);
                var wallPos = new Vector3(0, 0, centreZ) + radial * (HalfWidth + RoadWidth * 0.5f + 2.5f) + new Vector3(0, 1.6f, 0);
                // Walls take yaw rather than rot, so they stay upright beside the banked road.
                Piece(track, $"Corner wall {centreZ:0}-{i}", wallPos, yaw, new Vector3(0.5f, 1.4f, segLength), i % 2 == 0 ? Kerb : WallMat);
            }
        }
    }

    /// <summary>Where the jump lane's take-off ramp ends (m along +Z) and how high (m).</summary>
    public const float KickerEndZ = 62f;
    public const float KickerHeight = 3f;
    /// <summary>Length of the gap between the take-off and the landing ramp, m.</summary>
    public const float GapLength = 12f;

    /// <summary>
    /// A lane down the middle of the loop: a take-off ramp that launches the car over a gap onto a
    /// long landing ramp that runs back down to the ground.
    /// </summary>
    static void BuildJumpLane(SceneObject track)
    {
        // The kicker climbs 2.98 m over 22 m, about 7.7 degrees. The landing begins at z = 74, 0.6
        // m lower than the take-off, and falls over 36 m at about 3.8 degrees.
        var kickerFoot = new Vector3(0, 0.02f, KickerEndZ - 22f);
        var kickerTop = new Vector3(0, KickerHeight, KickerEndZ);
        Slope(track, "Kicker", kickerFoot, kickerTop, RampMat);
        var landingTop = new Vector3(0, 2.4f, KickerEndZ + GapLength);
        var landingFoot = new Vector3(0, 0.02f, KickerEndZ + GapLength + 36f);
        Slope(track, "Landing", landingTop, landingFoot, DeckMat);
        // Posts mark the gap; they stand clear of the lane.
        for (int i = 0; i < 2; i++)
            Piece(track, $"Gap post {i}", new Vector3(i == 0 ? -7f : 7f, 2f, KickerEndZ + GapLength * 0.5f), Quaternion.Identity, new Vector3(0.6f, 4f, 0.6f), Kerb);
    }

    /// <summary>A 10 m wide slab whose top face runs straight from <paramref name="a"/> to <paramref name="b"/> (centre line).</summary>
    static void Slope(SceneObject track, string name, Vector3 a, Vector3 b, Material mat)
    {
        // The points must differ, since normalising a zero vector gives NaN. Both callers run
        // towards +Z, whether the slope climbs or falls.
        var d = b - a;
        var rot = Transform.LookRotation(Vector3.Normalize(d), new Vector3(0, 1, 0));
        var up = Vector3.Transform(new Vector3(0, 1, 0), rot);
        // Moves the box half its thickness down along its own up, so the top face meets the two
        // points. The extra 0.4 m extends it 0.2 m past each end.
        Piece(track, name, (a + b) * 0.5f - up * 0.5f, rot, new Vector3(10f, 1f, d.Length() + 0.4f), mat);
    }

    static void BuildCrates()
    {
        var crates = new SceneObject("Crates");
        int n = 0;
        for (int row = 0; row < 3; row++)
            for (int i = 0; i < 3 - row; i++)
            {
                // Rows of 3, 2 and 1 make a pyramid of six. The 1.05 pitch leaves 5 cm between
                // crates, and shifting each row by 0.52, about half a pitch, rests a crate across
                // the two beneath it.
                var c = crates.CreateChild($"Crate {n++}", new Vector3(-HalfWidth + 3f + i * 1.05f + row * 0.52f, 0.5f + row * 1.0f, 120f));
                MeshRenderer.Add(c, Primitives.Box, CrateMat);
                c.AddComponent(new RigidBody { Mass = 25f });
                c.AddComponent(new BoxCollider { Friction = 0.7f });
            }
    }

    static void BuildGates()
    {
        float[] zs = [30f, 110f, 190f];
        for (int i = 0; i < zs.Length; i++)
        {
            var gate = new SceneObject($"Gate {i + 1}");
            gate.Transform.LocalPosition = new Vector3(-HalfWidth, 2f, zs[i]);
            var zone = gate.CreateChild("Zone");
            // The scale is set on a separate child so that it sizes the trigger without stretching
            // the bar and posts, which hang from the unscaled gate.
            zone.Transform.LocalScale = new Vector3(RoadWidth, 4f, 0.5f);
            zone.AddComponent(new BoxCollider { IsTrigger = true });
            // Each gate gets its own material because GateLight recolours it; a shared one would
            // light all three gates together.
            var light = new Material($"Gate light {i + 1}", Rgba.Hex(0x2A6F86)) { Emissive = true };
            var bar = gate.CreateChild("Bar", new Vector3(0, 2.4f, 0));
            bar.Transform.LocalScale = new Vector3(RoadWidth + 1f, 0.5f, 0.5f);
            MeshRenderer.Add(bar, Primitives.Box, light);
            foreach (var side in new[] { -1f, 1f })
            {
                var post = gate.CreateChild("Post", new Vector3(side * (RoadWidth * 0.5f + 0.5f), 0.2f, 0));
                post.Transform.LocalScale = new Vector3(0.4f, 4.4f, 0.4f);
                MeshRenderer.Add(post, Primitives.Box, WallMat);
            }
            // GateLight goes on the zone, beside the trigger collider whose enter and exit
            // callbacks it handles.
            zone.AddComponent(new GateLight { Light = light });
        }
    }

    static SceneObject Piece(SceneObject parent, string name, Vector3 pos, Quaternion rot, Vector3 size, Material mat)
    {
        var o = parent.CreateChild(name);
        o.Transform.LocalPosition = pos;
        o.Transform.LocalRotation = rot;
        o.Transform.LocalScale = size;
        MeshRenderer.Add(o, Primitives.Box, mat, isStatic: true);
        o.AddComponent(new BoxCollider { Friction = 0.9f });
        return o;
    }
}

/// <summary>Speed readout, camera key and the control-layout switch of the test track.</summary>
public sealed class TrackHud : Behaviour
{
    /// <summary>
    /// Built once for 0 to 400 so that OnFrame only picks a string and never formats one.
    /// </summary>
    static readonly string[] SpeedTexts = Enumerable.Range(0, 401).Select(i => $"{i} km/h").ToArray();

    public VehicleController Player = null!;
    public UiText Speed = null!;
    public UiText SwitchLabel = null!;
    public MobileControls Controls = null!;
    ChaseCamera? _camera;
    int _shown = -1;

    protected override void OnStart()
    {
        // The camera is found by name and may be missing. The field then stays null and the camera
        // key does nothing.
        _camera = SceneObject.Find("DynCamera")?.GetComponent<ChaseCamera>();
        ShowLayout();
    }

    public void SwitchLayout()
    {
        Controls.controlType = Controls.controlType == ControlType.TouchScreen ? ControlType.SteeringWheel : ControlType.TouchScreen;
        // Reads the type just changed above, so the order matters: the gas button must belong to
        // the layout now in use. Both the on-screen button and the L key come through here.
        Controls.gasButton = Controls.controlType == ControlType.TouchScreen ? Controls.TouchGas : Controls.WheelGas;
        ShowLayout();
    }

    void ShowLayout() => SwitchLabel.Text = Controls.controlType == ControlType.TouchScreen ? "TOUCH" : "WHEEL";

    protected override void OnFrame()
    {
        // The absolute value makes reversing read as positive, so -23.6 shows 24. The clamp keeps
        // the index within the table, and faster speeds read 400.
        int kmh = Math.Clamp((int)MathF.Round(MathF.Abs(Player.speed)), 0, SpeedTexts.Length - 1);
        if (kmh != _shown) { _shown = kmh; Speed.Text = SpeedTexts[kmh]; }
        if (Input.WasPressed(Key.L)) SwitchLayout();
        if (Controls.CameraPressed) _camera?.NextView();
    }
}

/// <summary>A gate that glows while something is inside it and counts entries.</summary>
public sealed class GateLight : Behaviour
{
    static readonly Rgba Idle = Rgba.Hex(0x2A6F86);
    static readonly Rgba Lit = Rgba.Hex(0x5CF2FF);

    public Material Light = null!;
    public int Entries { get; private set; }
    /// <summary>
    /// Colliders now in the zone. If two enter and one leaves, the count is 1 and the gate stays
    /// lit until the second leaves, while Entries remains 2.
    /// </summary>
    int _inside;

    public override void OnEnterTrigger(Collider other)
    {
        Entries++;
        _inside++;
        Light.Color = Lit;
    }

    public override void OnExitTrigger(Collider other)
    {
        // Stopping at zero means an exit without a matching enter cannot push the count negative,
        // which would upset the test for an empty gate later.
        _inside = Math.Max(0, _inside - 1);
        if (_inside == 0) Light.Color = Idle;
    }
}
