using System.Globalization;
using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Frontend;
using Stuntway.Game.Presentation;
using Stuntway.Vehicles;

namespace Stuntway.Game.Gameplay;

/// <summary>
/// On each level root: when the level set-up activates the root, puts the player's cars on the
/// level's start and switches the level timer on or off. Runs before the checkpoint memory's first
/// frame, so the start place it stores is this level's.
/// </summary>
public sealed class LevelRoot : Behaviour
{
    public LevelData Data = null!;
    public List<VehicleController> Cars = new();
    /// <summary>The countdown's object under the gameplay buttons (hidden with them at a finish).</summary>
    public SceneObject? TimerObject;
    public UiText? TimerText;

    public static LevelRoot? Active { get; private set; }

    internal static void ResetStatics() => Active = null;

    protected override void OnEnabled()
    {
        Active = this;
        var start = Data.StartPoint1;
        CarPlacement.Place(Cars, start.Position + new Vector3(0, CarPlacement.Lift, 0), Transform.FromEuler(start.Rotation));
        if (TimerObject != null)
        {
            if (Data.TimerSeconds is int seconds && TimerText != null) TimerText.Text = seconds.ToString(CultureInfo.InvariantCulture);
            TimerObject.SetActive(Data.TimerSeconds != null);
        }
    }

    protected override void OnDestroyed()
    {
        if (Active == this) Active = null;
    }
}

/// <summary>One of a level's two start points: activated on a fresh start, it moves the cars to its place.</summary>
public sealed class StartPointPlacer : Behaviour
{
    public List<VehicleController> Cars = new();

    protected override void OnEnabled() => CarPlacement.Place(Cars, Transform.Position + new Vector3(0, CarPlacement.Lift, 0), Transform.Rotation);
}

public static class CarPlacement
{
    /// <summary>Height above the road a car is put at, m: a little over its ride height, so it settles onto its wheels.</summary>
    public const float Lift = 1.0f;

    /// <summary>Puts every car (live or not) at the pose, standing still.</summary>
    public static void Place(List<VehicleController> cars, Vector3 position, Quaternion rotation)
    {
        foreach (var c in cars) c.Teleport(position, rotation);
    }
}

/// <summary>Swings a kinematic obstacle along <see cref="Move"/> and back, once per <see cref="Period"/> seconds.</summary>
public sealed class Mover : Behaviour
{
    public Vector3 Move;
    /// <summary>Seconds for a full swing there and back.</summary>
    public float Period = 4f;
    Vector3 _origin;
    float _t;

    protected override void OnStart() => _origin = Transform.Position;

    protected override void OnPhysicsStep()
    {
        _t += Time.FixedDelta;
        var target = _origin + Move * MathF.Sin(_t / Period * MathF.Tau);
        if (GetComponent<RigidBody>() is { } rb) rb.MovePosition(target);
        else Transform.Position = target;
    }
}

/// <summary>Shows the saved coin balance on the HUD, redrawn only when it changes.</summary>
public sealed class CoinCounter : Behaviour
{
    public UiText? Text;
    int _shown = int.MinValue;

    protected override void OnFrame()
    {
        if (Text == null) return;
        int c = Saved.Get(SavedKeys.Coins);
        if (c == _shown) return;
        _shown = c;
        Text.Text = c.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// The desktop's back key (Escape) on a level: pauses while driving, resumes while paused. It
/// does nothing while the complete or failed panel is up, so it never lets a decided level run on.
/// </summary>
public sealed class BackKeyPause : Behaviour
{
    public GamePlay? Controller;
    public SceneObject? GamePlayButtons;

    /// <summary>The level is being driven: no panel up, the HUD buttons shown, time running.</summary>
    public bool Driving => Controller != null && Controller.pausePanel is not { ActiveSelf: true }
        && Controller.levelFailPanel is { ActiveSelf: false } && Controller.levelCompletePanel is { ActiveSelf: false }
        && GamePlayButtons is { ActiveInHierarchy: true } && Time.Scale > 0f;

    protected override void OnFrame()
    {
        if (!Input.BackPressed || Controller == null || PhotoMode.HoldsBackKey || PauseSettings.HoldsBackKey) return;
        if (Controller.pausePanel is { ActiveSelf: true }) Controller.Resume();
        else if (Driving && Input.PausePressed) Controller.Pause();
    }
}
