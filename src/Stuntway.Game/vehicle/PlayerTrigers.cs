using Stuntway.Engine;
using Stuntway.Vehicles;

namespace Stuntway.Game;

/// <summary>
/// On the player's car in the traffic missions: a collision with a car tagged "half" is a hit
/// (five are allowed, the sixth crashes the car), entering a "half" volume is a close call (100
/// coins; the quota completes the level), the finish "CompRace" completes a distance mission, and
/// "speedup" zones set the top speed. Brake buttons are let go below 45 km/h.
/// </summary>
public sealed class PlayerTrigers : Behaviour
{
    bool check;
    public SceneObject? HoodCamera;
    public SceneObject? CompleteText;
    public ControlButton? brakebtnL, brakebtnR;
    public SceneObject? Closecall;
    public AudioSource? closecallsound;
    public AudioSource? CrashSound;
    bool overtakecheck;

    /// <summary>Hits the car may still take.</summary>
    public static int collided = 5;

    public UiText? collsiontext;

    /// <summary>Played on every hit that is counted (feedback only).</summary>
    public AudioSource? HitSound;

    /// <summary>Hits allowed before the one that crashes the car.</summary>
    public const int HitsAllowed = 5;

    /// <summary>Below this speed, km/h, the brake buttons are let go.</summary>
    public const float BrakeReleaseKmh = 45f;

    /// <summary>Coins paid per close call.</summary>
    public const int CloseCallCoins = 100;

    /// <summary>Raised on every hit of traffic with what was hit (the autopilot counts and logs them).</summary>
    public static event Action<SceneObject>? Hit;

    /// <summary>Raised on every close call (the autopilot counts them).</summary>
    public static event Action? CloseCallMade;

    /// <summary>The level is decided (finish, goal or crash).</summary>
    public bool Decided => check;

    int _shownHits = int.MinValue;
    VehicleController? _car;

    protected override void OnStart()
    {
        collided = HitsAllowed;
        _car = GetComponent<VehicleController>();
    }

    protected override void OnFrame()
    {
        if (_car != null && _car.speed < BrakeReleaseKmh)
        {
            if (brakebtnL != null) brakebtnL.pressed = false;
            if (brakebtnR != null) brakebtnR.pressed = false;
        }
        if (collsiontext != null && collided != _shownHits)
        {
            _shownHits = collided;
            collsiontext.Text = NumberText.Of(collided);
        }
    }

    RaceCamera? Camera => HoodCamera?.GetComponent<RaceCamera>();

    public override void OnCollide(Contact contact)
    {
        if (contact.OtherObject.Tag != "half") return;
        Hit?.Invoke(contact.OtherObject);
        if (collided > 0)
        {
            collided--;
            HitSound?.Play();
            CaeraShake.start = true;
            return;
        }
        if (check) return;
        if (Camera is { } cam) cam.gameOver = true;
        if (GetComponent<RigidBody>() is { } body)
        {
            body.IsKinematic = true;
            // A kinematic body keeps moving at its velocity: stop it dead where it is.
            body.Velocity = default;
            body.AngularVelocity = default;
        }
        check = true;
        CrashSound?.Play();
        CallLater(nameof(LevelFAil), 1f);
    }

    public override void OnEnterTrigger(Collider other)
    {
        var o = other.Owner;
        if (o.Tag == "CompRace")
        {
            Time.Scale = 0.5f;
            if (Camera is { } cam) cam.Enabled = false;
            CompleteText?.SetActive(true);
            check = true;
            CallLater(nameof(Levelcomp), 2.5f);
        }
        if (o.Tag == "half")
        {
            Closecall?.SetActive(true);
            closecallsound?.Play();
            if (GameManagerRace.CloseCalles > 0) GameManagerRace.CloseCalles--;
            if (!overtakecheck && GameManagerRace.CloseCalles == 0)
            {
                Time.Scale = 0.5f;
                LevelComplete_CloseCall();
                overtakecheck = true;
            }
            Saved.Set(SavedKeys.Coins, Saved.Get(SavedKeys.Coins) + CloseCallCoins);
            CallLater(nameof(CloseOff), 1.7f);
            CloseCallMade?.Invoke();
        }
        if (o.Tag == "speedup" && _car != null)
        {
            switch (o.Name)
            {
                case "SpeedUp210": _car.maxspeed = 210f; break;
                case "SpeedUp240": _car.maxspeed = 240f; break;
                case "SpeedUp260": _car.maxspeed = 260f; break;
            }
        }
    }

    public void LevelComplete_CloseCall()
    {
        if (Camera is { } cam) cam.Enabled = false;
        CompleteText?.SetActive(true);
        check = true;
        CallLater(nameof(Levelcomp), 2f);
    }

    public void LevelFAil()
    {
        GameManagerRace.FailReason = GameManagerRace.CrashReason;
        GameManagerRace.Instance?.LevelFail();
    }

    public void Levelcomp()
    {
        CompleteText?.SetActive(false);
        GameManagerRace.Instance?.LevelComplete();
    }

    public void CloseOff() => Closecall?.SetActive(false);

    public static void ResetStatics()
    {
        collided = HitsAllowed;
        Hit = null;
        CloseCallMade = null;
    }
}
