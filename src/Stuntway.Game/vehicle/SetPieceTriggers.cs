using System.Collections;
using Stuntway.Engine;
using Stuntway.Game.Scenes;
using Stuntway.Vehicles;

namespace Stuntway.Game.Vehicle;

#pragma warning disable IDE1006 // the scenes bind these names letter for letter
#pragma warning disable CS8981 // lower-case class names the scenes bind

/// <summary>On the player's car: the waterfall trigger lets the fall loose and the view holds still on it for a shot.</summary>
public sealed class WaterfallEnable : Behaviour
{
    public AudioSource? WaterFallSound;
    public SceneObject? _Camera;
    public SceneObject? WaterFall;

    /// <summary>Game seconds the view holds still on the fall before it follows the car again.</summary>
    public const float ShotSeconds = 3f;

    public override void OnEnterTrigger(Collider other)
    {
        if (other.Owner.Tag != "WaterEffect") return;
        WaterFallSound?.Play();
        WaterFall?.SetActive(true);
        if (_Camera?.GetComponent<ChaseCamera>() is not { } chase) return;
        chase.Enabled = false;
        _held = chase;
        StopRoutine(nameof(GiveBack));
        StartRoutine(nameof(GiveBack));
    }

    ChaseCamera? _held;

    /// <summary>After the shot the view cuts back behind the car; left off, it would watch the car vanish down the course.</summary>
    public IEnumerator GiveBack()
    {
        yield return Wait.Seconds(ShotSeconds);
        Release();
    }

    // A car switched out mid-shot ends the routine: the view is not left standing.
    protected override void OnDisabled() => Release();

    void Release()
    {
        if (_held == null) return;
        _held.Enabled = true;
        _held.Snap();
        _held = null;
    }
}

/// <summary>On the player's car: an "Rbox" steadies the car by holding its rotation for a moment.</summary>
public sealed class playerscript1 : Behaviour
{
    /// <summary>Game seconds the rotation stays held.</summary>
    public const float HoldSeconds = 0.3f;

    public override void OnEnterTrigger(Collider other)
    {
        if (other.Owner.Tag != "Rbox") return;
        SceneObject.Destroy(other.Owner);
        GetComponent<RigidBody>()?.SetFreezeRotation(true, true, true);
        StartRoutine(nameof(Unfreez));
    }

    public IEnumerator Unfreez()
    {
        yield return Wait.Seconds(HoldSeconds);
        GetComponent<RigidBody>()?.ClearConstraints();
    }
}

/// <summary>A finish set piece: the first time the car passes, eighteen fireworks go up in pairs, in slow motion.</summary>
public sealed class Finisnanim : Behaviour
{
    public List<SceneObject> FinishFire = new();
    bool chechk;

    /// <summary>Game seconds before the first pair, and between pairs.</summary>
    public const float PairSeconds = 0.2f;

    public bool Fired => chechk;

    public override void OnEnterTrigger(Collider other)
    {
        if (other.Owner.Tag != "Anim" || chechk) return;
        chechk = true;
        StartRoutine(Fireworks());
        Log.Debug("Working...");
        Time.Scale = 0.5f;
    }

    IEnumerator Fireworks()
    {
        for (int pair = 0; pair + 1 < FinishFire.Count && pair < 18; pair += 2)
        {
            yield return Wait.Seconds(PairSeconds);
            FinishFire[pair].SetActive(true);
            FinishFire[pair + 1].SetActive(true);
        }
    }
}

/// <summary>A trigger on the track: a plane flies over, seen through its own camera, in slow motion.</summary>
public partial class PlaneCam : Behaviour
{
    public SceneObject? Plane;
    public Camera? PlaneCamera;

    protected override void OnStart() => compcam = false;

    public override void OnEnterTrigger(Collider other)
    {
        if (other.Owner.Tag != "Anim") return;
        Time.Scale = 0.5f;
        Plane?.SetActive(true);
        if (PlaneCamera != null) PlaneCamera.Enabled = true;
        SceneObject.Find(GameplayScene.CameraName)?.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (compcam) PlaneCamera?.Owner.SetActive(false);
    }
}

/// <summary>On a camera: each time it comes on it sees only 100 m, for a closed-in stretch.</summary>
public sealed class lvl4Cam : Behaviour
{
    public Camera? _cam;

    public const float FarClip = 100f;

    protected override void OnEnabled()
    {
        if (_cam != null) _cam.FarClip = FarClip;
    }
}

/// <summary>A trigger on the track that shows <see cref="AnimCubes"/> (whose own motion then runs) when the car enters.</summary>
public sealed class LvlsAnimOn : Behaviour
{
    public SceneObject? AnimCubes;

    public override void OnEnterTrigger(Collider other)
    {
        if (other.Owner.Tag == "Anim") AnimCubes?.SetActive(true);
    }
}

/// <summary>A trigger on the track that switches on an animator (a drawbridge, a gate) when the car enters.</summary>
public sealed class LvlsAnimScripts : Behaviour
{
    public Animator? AnimCubes;

    public override void OnEnterTrigger(Collider other)
    {
        if (other.Owner.Tag == "Anim" && AnimCubes != null) AnimCubes.Enabled = true;
    }
}

/// <summary>An object the car can hit: the knock shows <see cref="engineSound"/>.</summary>
public sealed class CarAnimOn : Behaviour
{
    public SceneObject? engineSound;

    public override void OnCollide(Contact contact)
    {
        if (contact.Other.Owner.Tag != "Anim") return;
        Log.Debug("CollionOccor");
        engineSound?.SetActive(true);
    }
}
