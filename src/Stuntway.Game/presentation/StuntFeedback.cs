using System.Globalization;
using System.Numerics;
using Stuntway.Engine;
using Stuntway.Vehicles;

namespace Stuntway.Game;

/// <summary>
/// A short word after a real jump: "AIR 2.4 s" and, when the car came down on its wheels level
/// and kept going, "CLEAN LANDING". For show only: nothing is scored or saved.
/// </summary>
public sealed class StuntFeedback : Behaviour
{
    /// <summary>Seconds of air worth a word, and how long the word stays.</summary>
    public const float MinAir = 0.8f, ShowSeconds = 1.8f;

    /// <summary>How level a landing must be to count as clean (the car's up against the world's).</summary>
    public const float CleanUpright = 0.94f;

    public IReadOnlyList<VehicleController> Cars = [];
    public SceneObject? Panel;
    public UiText? AirText, LandingText;

    CarEffects? _watched;
    int _flights;
    float _hideAt = float.NegativeInfinity;

    /// <summary>What the panel says now ("" when hidden), for tests.</summary>
    public string Shown => Panel != null && Panel.ActiveSelf ? $"{AirText?.Text} {LandingText?.Text}".Trim() : "";

    protected override void OnStart()
    {
        Panel?.SetActive(false);
        _ = Kept.Length; // made at load, not at the first landing
    }

    protected override void OnFrame()
    {
        var live = LiveCar();
        if (live != _watched)
        {
            _watched = live;
            _flights = live?.Flights ?? 0;
        }
        if (_watched != null && _watched.Flights != _flights)
        {
            _flights = _watched.Flights;
            float air = _watched.LastAirTime;
            if (air >= MinAir && AirText != null && LandingText != null && Panel != null)
            {
                AirText.Text = AirWords(air);
                LandingText.Text = _watched.LastLandingUpright >= CleanUpright ? "CLEAN LANDING" : "";
                Panel.SetActive(true);
                _hideAt = Time.Now + ShowSeconds;
            }
        }
        if (Panel != null && Panel.ActiveSelf && Time.Now >= _hideAt) Panel.SetActive(false);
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

    CarEffects? LiveCar()
    {
        for (int i = 0; i < Cars.Count; i++)
            if (Cars[i].Owner.ActiveInHierarchy) return Cars[i].Owner.GetComponent<CarEffects>();
        return null;
    }

    /// <summary>The panel and its watcher, added to a gameplay scene.</summary>
    public static StuntFeedback Attach(IReadOnlyList<VehicleController> cars)
    {
        var o = new SceneObject("StuntFeedback");
        o.AddComponent(new Canvas { SortOrder = 9 });
        var panel = UiKit.Root(o, "StuntPanel");
        var air = UiKit.Label(panel, "AirTime", "", new Vector2(0.5f, 0f), new Vector2(0, 282), new Vector2(520, 70), 58f, UiKit.Gold, bold: true);
        var landing = UiKit.Label(panel, "Landing", "", new Vector2(0.5f, 0f), new Vector2(0, 342), new Vector2(520, 44), 32f, UiKit.Good, bold: true);
        var fb = o.AddComponent(new StuntFeedback { Cars = cars, Panel = panel, AirText = air, LandingText = landing });
        return fb;
    }
}
