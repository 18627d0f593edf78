using System.Collections;
using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Vehicles;

namespace Stuntway.Game.Gameplay;

/// <summary>
/// On the player's car: remembers where a continue puts the car back (the start place of the
/// attempt, then each checkpoint passed). The place lives in statics so it survives the reload a
/// continue performs; <see cref="GamePlay.isCheck"/> tells the next start to go back there.
/// </summary>
public sealed class CheckpointController : Behaviour
{
    public static SceneObject? tempPos;
    public static Vector3 Pos;
    public static Quaternion Rot = Quaternion.Identity;
    public SceneObject? msg;
    public AudioSource? checkpointSound;
    public static bool isCheckpoint;
    public static CheckpointController? Instance;

    /// <summary>Game seconds the car is held still after being put back, before physics takes it again.</summary>
    public const float HoldSeconds = 0.3f;

    public static readonly string[] CheckpointTags =
        ["checkpoint", "superhero", "superhero1", "superhero2", "superhero3", "superhero4", "superhero5", "superhero6"];

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnStart()
    {
        if (!GamePlay.isCheck)
        {
            tempPos = Owner;
            Pos = Transform.Position;
            Rot = Transform.Rotation;
        }
        Log.Info($"checkpoint memory holds {tempPos?.Name ?? "nothing"}");
        if (GamePlay.isCheck) TakeResumeRequest(putCarBack: ModeCatalogue.ForActiveScene()?.ResumesAtCheckpoint ?? true);
    }

    /// <summary>
    /// The one "put the car back" step of both continues (after a reload, and in place): withdraws
    /// the resume request and, when asked, puts the car at the stored place.
    /// </summary>
    public void TakeResumeRequest(bool putCarBack)
    {
        GamePlay.isCheck = false;
        if (putCarBack) SetPositions();
    }

    public override void OnEnterTrigger(Collider other)
    {
        var o = other.Owner;
        if (Array.IndexOf(CheckpointTags, o.Tag) < 0) return;
        isCheckpoint = true;
        tempPos = o;
        checkpointSound?.Play();
        Pos = o.Transform.Position;
        Rot = o.Transform.Rotation;
        o.SetActive(false);
        StartRoutine(ShowMessage());
        // A checkpoint is a moment the player expects the game to keep: changes a full disk held back get another try.
        EngineHost.Current.Store.RetryUnsaved();
    }

    IEnumerator ShowMessage()
    {
        msg?.SetActive(true);
        yield return Wait.Seconds(2f);
        msg?.SetActive(false);
    }

    public void SetPositions()
    {
        // Teleporting (not just moving the transform) also drops the speed the car had when it was lost.
        if (GetComponent<VehicleController>() is { } car) car.Teleport(Pos, Rot);
        else if (GetComponent<RigidBody>() is { } rb) rb.Teleport(Pos, Rot);
        else Transform.SetPositionAndRotation(Pos, Rot);
        if (GetComponent<RigidBody>() is { } body) body.IsKinematic = true;
        CallLater(nameof(Moveobject), HoldSeconds);
    }

    public void Moveobject()
    {
        if (GetComponent<RigidBody>() is { } body) body.IsKinematic = false;
    }

    public static void ResetStatics()
    {
        tempPos = null;
        Pos = Vector3.Zero;
        Rot = Quaternion.Identity;
        isCheckpoint = false;
        Instance = null;
    }
}
