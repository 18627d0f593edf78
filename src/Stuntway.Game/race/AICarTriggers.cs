using Stuntway.Engine;
using Stuntway.Game.Gameplay;
using Stuntway.Vehicles;

namespace Stuntway.Game.Race;

/// <summary>On a computer car's finish sensor: reaching the race finish first loses the player the level.</summary>
public sealed class AICarFinish : Behaviour
{
    /// <summary>What the failed panel says when a rival wins.</summary>
    public const string Reason = FailReasons.Rival;

    public override void OnEnterTrigger(Collider other)
    {
        if (other.Owner.Tag != "CompRace") return;
        Owner.SetActive(false);
        GamePlay.Instance?.LevelFail(Reason);
    }
}

/// <summary>On a computer car's root: past the finish line the car is no longer driven and coasts to a halt.</summary>
public sealed class AICarsStop : Behaviour
{
    /// <summary>Linear drag the car coasts under once it is past the line.</summary>
    public const float CoastDrag = 2.5f;

#pragma warning disable CS0169 // held for the scene, read by nothing
    SceneObject? car;
#pragma warning restore CS0169

    /// <summary>Game time the car crossed the line, or null (the race table in the notes reads it).</summary>
    public float? CrossedAt { get; private set; }

    public override void OnEnterTrigger(Collider other)
    {
        if (other.Owner.Tag != "CompRace") return;
        CrossedAt ??= Time.Now;
        if (GetComponent<AIDriver>() is { } ai) ai.Enabled = false;
        if (GetComponent<VehicleController>() is { } vc) vc.Enabled = false;
        if (GetComponent<RigidBody>() is { } rb) rb.LinearDrag = CoastDrag;
    }
}

/// <summary>While the player's car overlaps this zone the computer car shows its see-through body, glass and interior.</summary>
public sealed class AICarMesh : Behaviour
{
    public SceneObject? Body, Glass, Interior, BodyTrns, GlassTrns, InteriorTrns;

    public override void OnStayInTrigger(Collider other)
    {
        if (other.Owner.Tag == "Anim") SeeThrough.Show(true, [BodyTrns, GlassTrns, InteriorTrns], [Body, Glass, Interior]);
    }

    public override void OnExitTrigger(Collider other)
    {
        if (other.Owner.Tag == "Anim") SeeThrough.Show(false, [BodyTrns, GlassTrns, InteriorTrns], [Body, Glass, Interior]);
    }
}

/// <summary>The body-only variant of <see cref="AICarMesh"/>.</summary>
public sealed class AICarMeshRed : Behaviour
{
    public SceneObject? Body, BodyTrns;

    public override void OnStayInTrigger(Collider other)
    {
        if (other.Owner.Tag == "Anim") SeeThrough.Show(true, [BodyTrns], [Body]);
    }

    public override void OnExitTrigger(Collider other)
    {
        if (other.Owner.Tag == "Anim") SeeThrough.Show(false, [BodyTrns], [Body]);
    }
}

static class SeeThrough
{
    /// <summary>Switches to the see-through parts (or back): the parts being shown first, then the others hidden.</summary>
    public static void Show(bool on, ReadOnlySpan<SceneObject?> seeThrough, ReadOnlySpan<SceneObject?> normal)
    {
        foreach (var o in seeThrough) o?.SetActive(on);
        foreach (var o in normal) o?.SetActive(!on);
    }
}

/// <summary>Marks a computer car for the traffic scripts; it has no behaviour of its own.</summary>
public sealed class CollisoindetectTraffic : Behaviour
{
}
