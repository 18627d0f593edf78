using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Frontend;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Scenes;
using Stuntway.Game.Vehicle;
using Stuntway.Vehicles;

namespace Stuntway.Game.Race;

/// <summary>
/// Adds the race parts to the gameplay scenes of modes 2 and 3 (rivals, race intro, race map, grid
/// hold) and the driving aids and start sequences to every gameplay scene whose levels ask for them.
/// </summary>
public static class RaceScene
{
    public const string Rival1Name = "EnemyPlayer1", Rival2Name = "EnemyPlayer2";

    /// <summary>The player's car as the race map looks it up.</summary>
    public const string PlayerMarker = "Body_3", PlayerMarkerRacing = "body";

    static readonly Rgba[] RivalPaint = [Rgba.Hex(0x1F6FEB), Rgba.Hex(0x2DBE4E)];

    /// <summary>What the player calls the rivals' paint, in rival order (the goal card names them).</summary>
    public static readonly string[] RivalColourNames = ["blue", "green"];
    static readonly Rgba PlayerBar = Rgba.Hex(0xFFB300);

    /// <summary>Adds this builder to the gameplay scene's extensions (once).</summary>
    public static void Install()
    {
        if (!GameplayScene.Extensions.Contains(Extend)) GameplayScene.Extensions.Add(Extend);
    }

    static void Extend(GameplayScene.Parts parts)
    {
        foreach (var car in parts.Cars)
        {
            car.Owner.CreateChild(PlayerMarker);
            car.Owner.CreateChild(PlayerMarkerRacing);
            car.Owner.AddComponent(new LvlsNitroEnable { nitro = parts.Controls.NitroButton?.Owner });
        }
        new SceneObject("DrivingGate").AddComponent(new DrivingGate { Controls = parts.Controller._DynCanvas, Cars = parts.Cars.ToList() });

        DrivingAids.Build(parts);
        int rivals = LevelCatalog.RivalsOf(parts.Mode);
        if (rivals > 0) BuildRace(parts, rivals);
        else StartLights.Build(parts);
    }

    static void BuildRace(GameplayScene.Parts parts, int count)
    {
        var cars = new List<VehicleController>();
        for (int i = 0; i < count; i++) cars.Add(BuildRival(i));

        // Every level moves the rivals to its grid and hands them its racing line when it is shown.
        var raceLevels = new List<RaceLevel>();
        for (int i = 0; i < parts.Levels.Count; i++)
        {
            var level = parts.Levels[i];
            var race = parts.LevelRoots[i].CreateChild("Race");
            var hold = new PlayerPosition();
            var slots = new Transform[2];
            for (int k = 0; k < 2; k++) slots[k] = race.CreateChild($"Slot{k + 1}").Transform;
            raceLevels.Add(race.AddComponent(new RaceLevel { Data = level, Rivals = cars, Slots = slots }));
            // The rivals are held; the player's car has no input until the controls show, and a
            // continue or a checkpoint may put it anywhere, so it is not pinned to the grid.
            hold.player1Position = slots[0];
            hold.player2Position = slots[1];
            hold.player1 = cars[0].Owner;
            if (count > 1) hold.player2 = cars[1].Owner;
            race.AddComponent(hold);
        }

        // The driving camera waits for the end of the intro; the intro camera flies meanwhile.
        var drivingCam = parts.Camera.Owner.GetComponent<Camera>();
        if (drivingCam != null) drivingCam.Enabled = false;
        var introCam = new SceneObject("IntroCamera");
        introCam.AddComponent(new Camera { FieldOfView = 60f, FarClip = 900f, Depth = 1f });
        var flight = introCam.AddComponent(new IntroCameraFlight { DrivingCamera = drivingCam });
        foreach (var r in raceLevels) r.Flight = flight;

        var music = parts.Controller.Gameplaysound;
        if (music != null) music.Enabled = false;

        var ui = new SceneObject("RaceCanvas");
        ui.AddComponent(new Canvas { SortOrder = 12 });
        var counting = UiKit.Box(ui, "Counting", new(0.5f, 0.3f), Vector2.Zero, new(420, 110), new Rgba(10, 14, 24, 190), 40f, blocks: false).Owner;
        var countText = UiKit.Label(counting, "Text", "GET READY", new(0.5f, 0.5f), Vector2.Zero, new(400, 100), 64f, UiKit.Gold, bold: true);
        counting.AddComponent(new IntroCountdown { Text = countText });

        // Where the countdown stood, the moment the controls come on.
        var goBox = UiKit.Box(ui, "Go", new(0.5f, 0.3f), Vector2.Zero, new(300, 110), new Rgba(10, 14, 24, 190), 40f, blocks: false).Owner;
        UiKit.Label(goBox, "Text", StartCountdown.Go, new(0.5f, 0.5f), Vector2.Zero, new(280, 100), 72f, UiKit.Good, bold: true);
        var go = goBox.AddComponent<RaceGo>();
        goBox.SetActive(false);

        var introObj = new SceneObject(count == 1 ? "MultiPlayerScript" : "MultiPlayerScript_2");
        Action skip;
        if (count == 1)
        {
            var intro = introObj.AddComponent(new MultiPlayerScript { Sound_GP = music, Enemy1 = cars[0].Owner, Counting = counting, _dynCanvas = parts.Controller._DynCanvas, _dynCamera = drivingCam, GoFlash = go });
            skip = intro.SkipBtn;
        }
        else
        {
            var intro = introObj.AddComponent(new MultiPlayerScript_2 { Sound_GP = music, Enemy1 = cars[0].Owner, Enemy2 = cars[1].Owner, Counting = counting, _dynCanvas = parts.Controller._DynCanvas, _dynCamera = drivingCam, GoFlash = go });
            skip = intro.SkipBtn;
        }
        var skipButton = UiKit.Button(ui, "SkipButton", "SKIP", new(1, 1), new(-110, -60), new(170, 60), skip, UiIcon.Next, UiKit.Style.Secondary, 24f);
        skipButton.Owner.AddComponent(new SkipBtn { _canvas = ui });
        // The intro is over once the controls are back: the button goes, so it can never restart the rivals.
        skipButton.Owner.AddComponent(new HideWhenShown { Watch = parts.Controller._DynCanvas, Key = Key.Enter });

        // The race map: one bar per car in its colour, its place beside it, top left under the hearts;
        // the player's place and gap under it.
        int mapHeight = count == 1 ? 64 : 92;
        var mapRoot = UiKit.Box(ui, "RaceMap", new(0, 0), new(24, 100), new(300, mapHeight), new Rgba(10, 14, 24, 160), 14f, blocks: false).Owner;
        var places = new List<UiText?>();
        UiSlider Bar(string name, int row, Rgba colour)
        {
            var s = mapRoot.CreateChild(name).AddComponent(new UiSlider { FillColor = colour, BackColor = new Rgba(255, 255, 255, 40) });
            s.Anchor = new(0, 0);
            s.Pivot = new(0, 0);
            s.Offset = new(14, 12 + row * 26);
            s.Size = new(214, 16);
            places.Add(UiKit.Label(mapRoot, name + "Place", "", new(0, 0), new(240, 8 + row * 26), new(52, 24), 19f, colour, bold: true));
            return s;
        }
        var playerBar = Bar("PlayerBar", 0, PlayerBar);
        var rival1Bar = Bar("Rival1Bar", 1, RivalPaint[0]);
        var bars = new List<UiSlider?> { playerBar, rival1Bar };
        Behaviour mapScript;
        if (count == 1)
        {
            var map = mapRoot.AddComponent(new PlayerMAp { Enemy1 = rival1Bar, player = playerBar });
            foreach (var r in raceLevels) r.Map1 = map;
            mapScript = map;
        }
        else
        {
            var rival2Bar = Bar("Rival2Bar", 2, RivalPaint[1]);
            bars.Add(rival2Bar);
            var map = mapRoot.AddComponent(new PlayerMAp_2 { sliderEnable = mapRoot, Enemy1 = rival1Bar, Enemy2 = rival2Bar, player = playerBar });
            foreach (var r in raceLevels) r.Map2 = map;
            mapScript = map;
        }
        foreach (var r in raceLevels) r.Bars = bars;
        var placeBox = UiKit.Box(ui, "RacePlace", new(0, 0), new(24, 100 + mapHeight + 8), new(300, 52), new Rgba(10, 14, 24, 170), 20f, blocks: false).Owner;
        var line = UiKit.Label(placeBox, "Text", "", new(0.5f, 0.5f), Vector2.Zero, new(280, 46), 30f, Rgba.White, bold: true);
        mapRoot.AddComponent(new RaceStandings { Bars = bars.ToArray(), Places = places.ToArray(), Line = line, Map = mapScript });
    }

    static VehicleController BuildRival(int index)
    {
        var car = VehicleFactory.Create(1, index == 0 ? Rival1Name : Rival2Name, new Vector3(0, 2, 0), Quaternion.Identity, isPlayer: false);
        var root = car.Owner;
        var paint = new Material($"Rival paint {index + 1}", RivalPaint[index]);
        var model = root.Children.First(c => c.GetComponent<MeshRenderer>() == null && c.Name.StartsWith("Car ", StringComparison.Ordinal));
        foreach (var part in model.Children)
            if (part.GetComponent<MeshRenderer>() is { } mr && mr.Material.Name == "Paint") mr.Material = paint;
        if (root.GetComponent<AIDriver>() is { } ai) ai.Enabled = false;
        root.AddComponent(new RivalPace());
        root.AddComponent<AICarsStop>();
        root.AddComponent<CollisoindetectTraffic>();

        // The finish sensor: a small box inside the body, switched off when it reaches the finish first.
        var sensor = root.CreateChild("FinishSensor");
        sensor.AddComponent(new BoxCollider { Size = new Vector3(0.6f, 0.3f, 0.6f) });
        sensor.AddComponent<AICarFinish>();

        // See-through parts, shown while the player's car is in the zone around this car.
        var zone = root.CreateChild("SeeThroughZone");
        // Wide enough to take in the next lane: a player drawing alongside sees past the rival as well.
        zone.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(9.5f, 3f, 14f), Center = new Vector3(0, 0.8f, -3f) });
        var body = model.FindChild("Body")!;
        var glass = model.FindChild("Cabin Glass")!;
        var interior = model.FindChild("Roof")!;
        if (index == 0)
            zone.AddComponent(new AICarMesh
            {
                Body = body, Glass = glass, Interior = interior,
                BodyTrns = SeeThrough(body, RivalPaint[index]), GlassTrns = SeeThrough(glass, Rgba.Hex(0x1B2A3C)), InteriorTrns = SeeThrough(interior, Rgba.Hex(0x1E2024)),
            });
        else
            zone.AddComponent(new AICarMeshRed { Body = body, BodyTrns = SeeThrough(body, RivalPaint[index]) });
        return car;
    }

    /// <summary>A faint copy of a car part, drawn in its place while the part itself is hidden.</summary>
    static SceneObject SeeThrough(SceneObject part, Rgba colour)
    {
        var copy = part.Parent!.CreateChild(part.Name + " Trns", part.Transform.LocalPosition);
        copy.Transform.LocalRotation = part.Transform.LocalRotation;
        copy.Transform.LocalScale = part.Transform.LocalScale;
        var mesh = part.GetComponent<MeshRenderer>()!.Mesh;
        MeshRenderer.Add(copy, mesh, new Material(part.Name + " see-through", colour.WithAlpha((byte)70)));
        copy.SetActive(false);
        return copy;
    }
}

/// <summary>
/// On each race level: when the level is shown, puts the rivals on its grid with its racing lines,
/// sets the race map's length and the grid slots, and points the intro camera along this course.
/// </summary>
public sealed class RaceLevel : Behaviour
{
    public LevelData Data = null!;
    public List<VehicleController> Rivals = new();
    public Transform[] Slots = [];

    public IntroCameraFlight? Flight;
    public PlayerMAp? Map1;
    public PlayerMAp_2? Map2;
    public List<UiSlider?> Bars = new();

    /// <summary>Metres the race map reaches behind the last car of the grid.</summary>
    public const float GridMargin = 5f;

    protected override void OnEnabled()
    {
        var lines = Data.More.Rivals;
        for (int i = 0; i < Rivals.Count && i < lines.Count; i++)
        {
            var start = lines[i].Start;
            Slots[i].Position = start.Position + new Vector3(0, CarPlacement.Lift, 0);
            Slots[i].Rotation = Transform.FromEuler(start.Rotation);
            Rivals[i].Teleport(Slots[i].Position, Slots[i].Rotation);
            Rivals[i].GetComponent<RivalPace>()!.Follow(lines[i].Line);
        }
        float length = Data.Finish.Position.Z;
        if (Map1 != null) Map1.maxDist = length;
        if (Map2 != null) Map2.maxDist = length;
        // The bars start just behind the last car of the grid, so none sits pinned at the empty end
        // and the places read right from the start.
        float back = Data.StartPoint1.Position.Z;
        foreach (var r in lines) back = MathF.Min(back, r.Start.Position.Z);
        foreach (var bar in Bars)
            if (bar != null) bar.MinValue = back - GridMargin;
        if (Flight != null)
        {
            Flight.Course = Data.Autopilot.Waypoints.Select(w => w.Position).ToList();
            // The middle of the grid: the player's place and the rivals' slots.
            var grid = Data.StartPoint1.Position;
            foreach (var r in lines) grid += r.Start.Position;
            Flight.Grid = grid / (lines.Count + 1);
        }
    }
}

/// <summary>Sets a computer car's target speed from its line: each waypoint's speed holds until the next.</summary>
public sealed class RivalPace : Behaviour
{
    AIDriver? _ai;
    AutopilotPath? _line;

    public void Follow(AutopilotPath line)
    {
        _line = line;
        _ai = GetComponent<AIDriver>();
        if (_ai == null) return;
        _ai.Waypoints = line.Waypoints.Select(w => w.Position).ToList();
        _ai.Loop = false;
        _ai.TargetSpeedKmh = SpeedAt(0);
    }

    protected override void OnPhysicsStep()
    {
        if (_ai == null || _line == null) return;
        _ai.TargetSpeedKmh = SpeedAt(_ai.CurrentIndex);
    }

    float SpeedAt(int index)
    {
        var wps = _line!.Waypoints;
        for (int i = Math.Min(index, wps.Count - 1); i >= 0; i--)
            if (wps[i].SpeedKmh is float s) return s;
        return _line.SpeedKmh;
    }
}

/// <summary>
/// The player can drive only once the driving controls are shown: until the first time they are,
/// the player's cars take no input (a race intro or start lights hide them at first). The clocks a
/// player is timed by (the level's stopwatch, the style clock, the level timer) count from then too.
/// </summary>
public sealed class DrivingGate : Behaviour
{
    public Canvas? Controls;
    public List<VehicleController> Cars = new();
    bool _released, _handedOver;

    /// <summary>The gate of the running level; none: nothing holds the player back.</summary>
    public static DrivingGate? Current { get; private set; }

    /// <summary>Game time the player could first drive; null until then.</summary>
    public float? OpenedAt { get; private set; }

    /// <summary>True once the player can drive (whichever asks first in the frame the controls show sees it).</summary>
    public static bool Open => Current is not { } gate || gate.Check();

    protected override void OnCreated() => Current = this;

    protected override void OnDestroyed()
    {
        if (Current == this) Current = null;
    }

    bool Check()
    {
        if (!_released && Controls is { Enabled: true })
        {
            _released = true;
            OpenedAt = Time.Now;
        }
        return _released || Controls == null;
    }

    protected override void OnFrame()
    {
        if (_handedOver || Controls == null) return;
        bool open = Check();
        foreach (var c in Cars)
        {
            if (open && c.Input == VehicleInput.None) c.Input = VehicleInput.Player;
            else if (!open && c.Input == VehicleInput.Player) c.Input = VehicleInput.None;
        }
        _handedOver = open;
    }

    internal static void ResetStatics() => Current = null;
}

/// <summary>Hides its object once the watched canvas is enabled; a key or a pad button clicks its button meanwhile.</summary>
public sealed class HideWhenShown : Behaviour
{
    public Canvas? Watch;
    public Key Key = Key.Enter;
    public PadButton Pad = PadButton.Start;

    protected override void OnFrame()
    {
        if (Watch is { Enabled: true })
        {
            Owner.SetActive(false);
            return;
        }
        if (Input.WasPressed(Key) || Input.WasPressed(Pad)) GetComponent<UiButton>()?.Click();
    }
}
