using System.Collections;
using Stuntway.Engine;

namespace Stuntway.Game.Vehicle;

#pragma warning disable IDE1006 // the scenes bind these names letter for letter

/// <summary>
/// On the player's car: carries the magnet volume <see cref="Cube"/> along with the car, and a
/// "magnate" pickup switches its pull on for <see cref="MagnetSeconds"/> game seconds.
/// </summary>
public sealed class MEgnatework : Behaviour
{
    public SceneObject? Cube;
    public AudioSource? MegSound;

    /// <summary>Game seconds a pickup keeps the magnet on.</summary>
    public const float MagnetSeconds = 3f;

    SC_RigidbodyMagnet? Magnet => Cube?.GetComponent<SC_RigidbodyMagnet>();

    protected override void OnFrame()
    {
        Cube?.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
    }

    public override void OnEnterTrigger(Collider other)
    {
        if (other.Owner.Tag != "magnate") return;
        (other.Owner.Parent ?? other.Owner).SetActive(false);
        if (Magnet is { } m) m.Enabled = true;
        MegSound?.Play();
        StartRoutine(nameof(MegOff));
    }

    // Each pickup runs its own: an earlier pickup's routine cuts a later one short, as it always has.
    public IEnumerator MegOff()
    {
        yield return Wait.Seconds(MagnetSeconds);
        if (Magnet is { } m) m.Enabled = false;
    }
}

/// <summary>
/// The magnet volume: remembers the "Diamonds" bodies inside it and, every physics step while
/// enabled, sets their velocity straight at the magnet, faster the farther they are.
/// </summary>
public sealed class SC_RigidbodyMagnet : Behaviour
{
    /// <summary>Pull strength: a body d metres away is set moving at d x this x the step time, m/s.</summary>
    public float magnetForce = 1000f;

    // Room for a level's diamonds: catching one mid-drive grows nothing.
    readonly List<RigidBody> caughtRigidbodies = new(64);

    public IReadOnlyList<RigidBody> Caught => caughtRigidbodies;

    // The list is kept whether or not the pull is on, so a body already inside when it comes on is pulled.
    protected override bool HearsTriggersWhileDisabled => true;

    public override void OnEnterTrigger(Collider other)
    {
        if (other.AttachedBody is not { } rb || other.Owner.Tag != "Diamonds") return;
        if (!caughtRigidbodies.Contains(rb)) caughtRigidbodies.Add(rb);
    }

    public override void OnExitTrigger(Collider other)
    {
        if (other.AttachedBody is { } rb && other.Owner.Tag == "Diamonds") caughtRigidbodies.Remove(rb);
    }

    protected override void OnPhysicsStep()
    {
        var magnet = Transform.Position;
        foreach (var rb in caughtRigidbodies)
        {
            if (!rb.IsLive) continue;
            var com = rb.CenterOfMass ?? System.Numerics.Vector3.Zero;
            rb.Velocity = (magnet - (rb.Transform.Position + com)) * magnetForce * Time.FixedDelta;
        }
    }
}
