using System.Globalization;
using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Frontend;

namespace Stuntway.Game.Presentation;

/// <summary>
/// The stunt score's banner: each trick of the attempt's <see cref="StuntMeter"/> shows as a line of
/// what it was ("AIR 2.4 s  ROLL", "WALL RIDE 34 m", "CLOSE CALL", "CRASH LANDING") over its points and
/// combo ("CLEAN LANDING  +440  x2"). Also the score so far while a combo runs.
/// </summary>
public sealed class StuntFeedback : Behaviour
{
    /// <summary>Seconds a banner stays.</summary>
    public const float ShowSeconds = 1.8f;

    /// <summary>How level a landing must be to count as clean (the car's up against the world's).</summary>
    public const float CleanUpright = StuntMeter.CleanUpright;

    public SceneObject? Panel;
    public UiText? AirText, LandingText;

    int _tricks;
    StuntMeter? _meter;
    float _hideAt = float.NegativeInfinity;

    /// <summary>What the panel says now ("" when hidden), for tests.</summary>
    public string Shown => Panel != null && Panel.ActiveSelf ? $"{AirText?.Text} {LandingText?.Text}".Trim() : "";

    protected override void OnCreated() => StuntRun.SceneMade();

    protected override void OnStart()
    {
        Panel?.SetActive(false);
        _ = Kept.Length; // made at load, not at the first landing
    }

    protected override void OnFrame()
    {
        var meter = StuntRun.Meter;
        if (meter != _meter)
        {
            _meter = meter;
            _tricks = meter.Tricks;
        }
        if (meter.Tricks != _tricks && AirText != null && LandingText != null && Panel != null)
        {
            _tricks = meter.Tricks;
            var trick = meter.Last;
            AirText.Text = Headline(trick);
            AirText.Color = trick.Crashed ? UiKit.Warn : UiKit.Gold;
            LandingText.Text = Points(trick);
            LandingText.Color = trick.Crashed ? UiKit.Muted : UiKit.Good;
            Panel.SetActive(true);
            _hideAt = Time.Now + ShowSeconds;
        }
        if (Panel != null && Panel.ActiveSelf && Time.Now >= _hideAt) Panel.SetActive(false);
    }

    /// <summary>What the trick was, in capitals.</summary>
    public static string Headline(StuntTrick t)
    {
        var i = CultureInfo.InvariantCulture;
        switch (t.Kind)
        {
            case StuntKind.WallRide: return string.Create(i, $"WALL RIDE {t.Metres:0} m");
            case StuntKind.Loop: return string.Create(i, $"LOOP {t.Metres:0} m");
            case StuntKind.CloseCall: return "CLOSE CALL";
        }
        if (t.Crashed) return "CRASH LANDING";
        var words = new List<string>(3);
        if (t.Air > 0f) words.Add(AirWords(t.Air));
        if (t.Flips > 0) words.Add(t.Flips == 1 ? "FLIP" : string.Create(i, $"{t.Flips} FLIPS"));
        if (t.Rolls > 0) words.Add(t.Rolls == 1 ? "ROLL" : string.Create(i, $"{t.Rolls} ROLLS"));
        return words.Count > 0 ? string.Join("  ", words) : "LANDED";
    }

    /// <summary>"CLEAN LANDING  +440  x2": the points the trick made, with the combo that multiplied them.</summary>
    public static string Points(StuntTrick t)
    {
        if (t.Crashed) return "COMBO LOST";
        var i = CultureInfo.InvariantCulture;
        string clean = t.Clean ? "CLEAN LANDING  " : "";
        return t.Combo > 1 ? string.Create(i, $"{clean}+{t.Points}  x{t.Combo}") : string.Create(i, $"{clean}+{t.Points}");
    }

    /// <summary>Tenths of a second of air whose words are kept, so a landing formats nothing.</summary>
    const int KeptTenths = 300;

    static readonly string[] Kept = MakeKept();

    static string[] MakeKept()
    {
        var words = new string[KeptTenths + 1];
        for (int i = 0; i < words.Length; i++) words[i] = Format(i / 10f);
        return words;
    }

    static string Format(float air) => string.Create(CultureInfo.InvariantCulture, $"AIR {air:0.0} s");

    /// <summary>"AIR 2.4 s" for a flight of that many seconds.</summary>
    public static string AirWords(float air)
    {
        float tenths = MathF.Round(air * 10f, MidpointRounding.AwayFromZero);
        return tenths >= 0f && tenths <= KeptTenths ? Kept[(int)tenths] : Format(air);
    }

    /// <summary>The panel and its watcher, added to a gameplay scene; each of <paramref name="cars"/> is given its stunt sensor.</summary>
    public static StuntFeedback Attach(IReadOnlyList<Stuntway.Vehicles.VehicleController> cars)
    {
        foreach (var car in cars)
            if (car.Owner.GetComponent<StuntScore>() == null) car.Owner.AddComponent<StuntScore>();
        var o = new SceneObject("StuntFeedback");
        o.AddComponent(new Canvas { SortOrder = 9 });
        var panel = UiKit.Root(o, "StuntPanel");
        var air = UiKit.Label(panel, "AirTime", "", new Vector2(0.5f, 0f), new Vector2(0, 282), new Vector2(1000, 70), 58f, UiKit.Gold, bold: true);
        var landing = UiKit.Label(panel, "Landing", "", new Vector2(0.5f, 0f), new Vector2(0, 342), new Vector2(1000, 44), 32f, UiKit.Good, bold: true);
        var fb = o.AddComponent(new StuntFeedback { Panel = panel, AirText = air, LandingText = landing });
        return fb;
    }
}
