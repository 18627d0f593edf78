using System.Globalization;
using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Race;

namespace Stuntway.Game.Presentation;

#pragma warning disable IDE1006 // the scenes bind these names letter for letter
#pragma warning disable CS8981 // lower-case class names the scenes bind

/// <summary>
/// One per player car: the camera button runs chase view, view 1, view 2, view 3 and back. The
/// three views are cameras on the car (<see cref="Attach"/>); the chase view is the "DynCamera" rig.
/// </summary>
public sealed class CameraChange : Behaviour
{
    public SceneObject? cam1, cam2, cam3, mainCam;
    int camNo;

    protected override void OnStart() => camNo = 1;

    public void CamChangeMethod()
    {
        Log.Debug("Change Camera");
        if (camNo is < 1 or > 4) return;
        cam1?.SetActive(camNo == 1);
        cam2?.SetActive(camNo == 2);
        cam3?.SetActive(camNo == 3);
        mainCam?.SetActive(camNo == 4);
        camNo = camNo == 4 ? 1 : camNo + 1;
    }

    /// <summary>Names of the three views, in the order the button reaches them.</summary>
    public static readonly string[] ViewNames = ["BonnetCam", "LowRearCam", "HighFarCam"];

    /// <summary>Puts the three views on <paramref name="car"/> (hidden) and its switcher, bound to the chase rig.</summary>
    public static CameraChange Attach(SceneObject car, SceneObject chaseRig)
    {
        // Bonnet: just over the nose, looking down the road.
        var bonnet = View(car, ViewNames[0], new Vector3(0, 1.25f, 0.9f), new Vector3(4f, 0, 0), 70f);
        // Low rear: close behind at bumper height, the road rushing under.
        var low = View(car, ViewNames[1], new Vector3(0, 0.75f, -5.2f), new Vector3(-3f, 0, 0), 62f);
        // High and far: the course ahead laid out.
        var high = View(car, ViewNames[2], new Vector3(0, 11f, -20f), new Vector3(24f, 0, 0), 55f);
        return car.AddComponent(new CameraChange { cam1 = bonnet, cam2 = low, cam3 = high, mainCam = chaseRig });
    }

    static SceneObject View(SceneObject car, string name, Vector3 at, Vector3 euler, float fov)
    {
        var o = car.CreateChild(name, at);
        o.Transform.LocalEulerAngles = euler;
        o.AddComponent(new Camera { FieldOfView = fov, FarClip = 900f, Depth = 1f });
        o.SetActive(false);
        return o;
    }
}

/// <summary>The camera button and key: the live car's view switcher.</summary>

/// <summary>Keeps its object on the position (not the rotation) of the object tagged "Player".</summary>
public sealed class camera_follow : Behaviour
{
    /// <summary>When set, the object keeps this height and follows the player on the ground plane only (the horizon ring).</summary>
    public float? FixedHeight;

    SceneObject? _player;

    protected override void OnFrame()
    {
        // The scene is searched again only when the one found is gone or no longer the player: a search walks every object.
        if (_player is not { ActiveInHierarchy: true, Tag: "Player" }) _player = SceneObject.FindWithTag("Player");
        if (_player == null) return;
        var p = _player.Transform.Position;
        Transform.Position = FixedHeight is float y ? new Vector3(p.X, y, p.Z) : p;
    }
}

/// <summary>Names the car a scene object belongs with; it does nothing else.</summary>
public sealed class FollowCar : Behaviour
{
    public SceneObject? car;
}

/// <summary>
/// The style clock of the master stunts: 90 seconds to beat, shown as minutes and seconds and as plain
/// seconds. It stops at 00:00 and then says so (<see cref="timeUp"/>): the 90 s are gone, the level goes on.
/// </summary>
public sealed class DeltaTimeExample : Behaviour
{
    public const float StartSeconds = 90f;

    /// <summary>What the clock says when it has run out.</summary>
    public const string TimeUpText = "STYLE TIME UP: KEEP DRIVING TO THE FINISH";

    float time = StartSeconds;
    bool timerFlag;
    public UiText? timeText, timeText1;

    /// <summary>Shown once the clock has run out.</summary>
    public SceneObject? timeUp;

    public float SecondsLeft => time;

    /// <summary>True once the 90 s have run out.</summary>
    public bool TimeIsUp => time <= 0f;

    protected override void OnStart()
    {
        timerFlag = true;
        timeUp?.SetActive(false);
        Log.Debug("DELTA TIME : " + Time.Delta.ToString(CultureInfo.InvariantCulture));
    }

    int _clockShown = int.MinValue, _secondsShown = int.MinValue;

    protected override void OnFrame()
    {
        float shown = time;
        // Not while the start lights still hold the car: the clock times the driving.
        if (timerFlag && DrivingGate.Open) time = MathF.Max(0f, time - Time.Delta);
        if (timerFlag && time <= 0f)
        {
            timerFlag = false;
            timeUp?.SetActive(true);
            Log.Info("style clock: the 90 s are up");
        }
        int s = (int)shown, left = (int)time;
        // Texts are rewritten only when the whole seconds change: no new string each frame.
        if (timeText != null && s != _clockShown) timeText.Text = Texts(_clockShown = s).Clock;
        if (timeText1 != null && left != _secondsShown) timeText1.Text = Texts(_secondsShown = left).Plain;
    }

    static readonly (string Clock, string Plain)[] _texts = MakeTexts();

    static (string, string)[] MakeTexts()
    {
        var texts = new (string, string)[(int)StartSeconds + 1];
        for (int i = 0; i < texts.Length; i++) texts[i] = (Clock(i), i.ToString(CultureInfo.InvariantCulture));
        return texts;
    }

    static (string Clock, string Plain) Texts(int seconds) => _texts[Math.Clamp(seconds, 0, (int)StartSeconds)];

    /// <summary>"{0:00}:{1:00}" of whole seconds: minutes and the remainder, both truncated towards zero.</summary>
    public static string Clock(int seconds) => string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", seconds / 60, seconds % 60);
}
