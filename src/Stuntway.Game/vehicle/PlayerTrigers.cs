using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Presentation;
using Stuntway.Vehicles;

namespace Stuntway.Game.Vehicle;

/// <summary>
/// On the player's car in the traffic missions: a collision with a car tagged "half" is a hit
/// (five are allowed, the sixth crashes the car), a pass through a "half" volume without touching
/// its car is a close call (100 coins; the quota completes the level), the finish "CompRace"
/// completes a distance mission, and "speedup" zones raise the top speed. Brake buttons are let go
/// below 45 km/h. Once the level is decided nothing more counts, so the panel's figures stay true.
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
    public static int collided = HitsAllowed;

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

    // Close-call volumes the car is inside, and those whose car it touched on this pass: the volume
    // is met before the body, so a ram would otherwise pay as a close pass first.
    readonly List<Collider> _inside = new();
    readonly HashSet<Collider> _touched = new();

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
        foreach (var volume in _inside)
            if (SameCar(volume.Owner, contact.OtherObject)) _touched.Add(volume);
        // After the finish, the goal or the crash a knock counts nothing (and crashes nothing).
        if (check) return;
        // One crash is one hit: the car bouncing back onto the car it just struck, or scraping along it, is the same crash.
        var car = CarOf(contact.OtherObject);
        bool again = car == _lastHitCar && Time.Now - _lastHitAt < SameCrashSeconds;
        _lastHitCar = car;
        _lastHitAt = Time.Now;
        if (again) return;
        Hit?.Invoke(contact.OtherObject);
        if (collided > 0)
        {
            collided--;
            HitSound?.Play();
            CaeraShake.start = true;
            return;
        }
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
        if (o.Tag == "half" && other.IsTrigger)
        {
            // A new pass (a pooled car whose last exit went unheard comes back with its slate clean).
            if (!_inside.Contains(other)) _inside.Add(other);
            _touched.Remove(other);
        }
        if (o.Tag == "speedup" && _car != null)
        {
            switch (o.Name)
            {
                case "SpeedUp210": SpeedUpTo(210f); break;
                case "SpeedUp240": SpeedUpTo(240f); break;
                case "SpeedUp260": SpeedUpTo(260f); break;
            }
        }
    }

    // A speed-up zone never slows a car that is faster already.
    void SpeedUpTo(float kmh) => _car!.maxspeed = MathF.Max(_car.maxspeed, kmh);

    public override void OnExitTrigger(Collider other)
    {
        if (!_inside.Remove(other)) return;
        bool touched = _touched.Remove(other);
        if (!touched && !check) CloseCall();
    }

    /// <summary>A pass of a traffic car that never touched it.</summary>
    void CloseCall()
    {
        Closecall?.SetActive(true);
        closecallsound?.Play();
        // Only the close call that brings the counter to 0 completes: at 0 the level is complete already.
        bool counting = GameManagerRace.CloseCalles > 0;
        if (counting) GameManagerRace.CloseCalles--;
        if (counting && !overtakecheck && GameManagerRace.CloseCalles == 0)
        {
            Time.Scale = 0.5f;
            LevelComplete_CloseCall();
            overtakecheck = true;
        }
        Saved.Set(SavedKeys.Coins, Saved.Get(SavedKeys.Coins) + CloseCallCoins);
        CallLater(nameof(CloseOff), 1.7f);
        CloseCallMade?.Invoke();
    }

    /// <summary>The volume belongs to the car that was hit: one is the other or holds it.</summary>
    /// <summary>Seconds after a hit within which touching the same traffic car again is still that crash.</summary>
    public const float SameCrashSeconds = 1f;

    SceneObject? _lastHitCar;
    float _lastHitAt;

    /// <summary>The traffic car a collider belongs to: the top object under the traffic root that carries it.</summary>
    static SceneObject CarOf(SceneObject o)
    {
        while (o.Parent is { } p && p.Tag == "half") o = p;
        return o;
    }

    static bool SameCar(SceneObject volume, SceneObject hit)
    {
        for (var o = volume; o != null; o = o.Parent) if (o == hit) return true;
        for (var o = hit; o != null; o = o.Parent) if (o == volume) return true;
        return false;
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
