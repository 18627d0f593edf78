using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Presentation;
using Stuntway.Game.Vehicle;

namespace Stuntway.Game.Scenes;

internal static class HazardMat
{
    public static readonly Material Head = new("Hammer head", Rgba.Hex(0xF2541B), TexturePattern.Stripes) { SecondColor = Rgba.Hex(0x1E1E1E), PatternScale = 1.2f };
    public static readonly Material Frame = new("Hazard frame", Rgba.Hex(0x39424E));
    public static readonly Material Platform = new("Platform", Rgba.Hex(0xD8C27A), TexturePattern.Grid) { SecondColor = Rgba.Hex(0x6B5B2A), PatternScale = 3f };
}

internal static partial class SetPieceBuilder
{
    /// <summary>Seconds a collapsing platform holds after the car crosses its trigger (a car at pace is over by then).</summary>
    public const float CollapseHold = 1.3f;

    /// <summary>
    /// A hammer on a gantry over one lane, swinging along the road by the ambient pendulum; the head is
    /// "fail". The other lane stays clear, so it is dodged by picking the lane, not by luck of timing.
    /// </summary>
    static void Hammer(SceneObject o, SetPieceData sp, int index)
    {
        float w = sp.Size.X, height = sp.Size.Y, head = sp.Size.Z;
        foreach (var side in new[] { -1f, 1f })
            Shape(o, "Post", new Vector3(side * (w * 0.5f + 0.8f), height * 0.5f + 0.5f, 0), new Vector3(0.7f, height + 1f, 0.7f), Primitives.Box, HazardMat.Frame);
        Shape(o, "Beam", new Vector3(0, height + 0.8f, 0), new Vector3(w + 2.4f, 0.7f, 0.9f), Primitives.Box, HazardMat.Frame);
        var pivot = o.CreateChild("Pivot", new Vector3(sp.Lane, height, 0));
        float arm = height - head * 0.5f - 0.4f;
        Shape(pivot, "Arm", new Vector3(0, -arm * 0.5f, 0), new Vector3(0.35f, arm, 0.35f), Primitives.Box, HazardMat.Frame);
        var hammer = Shape(pivot, "Head", new Vector3(0, -arm, 0), new Vector3(head * 1.1f, head * 0.7f, head), Primitives.Box, HazardMat.Head);
        hammer.Tag = "fail";
        hammer.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false, Mass = 3000f });
        hammer.AddComponent(new BoxCollider());
        pivot.AddComponent(new Swing { amplitude = 62f, period = 2.6f, phase = index * 0.37f % 1f });
    }

    /// <summary>A bar turning over one lane about a hub beside the road, at wheel-to-roof height; "fail".</summary>
    static void Bar(SceneObject o, SetPieceData sp, int index)
    {
        float w = sp.Size.X, height = sp.Size.Y, thick = sp.Size.Z;
        float s = MathF.Sign(sp.Lane);
        float hubX = s * (w * 0.5f + 0.9f);
        // It reaches from the hub to half a metre short of the middle: the far lane is never swept.
        float reach = MathF.Abs(hubX) - 0.5f;
        Shape(o, "Hub", new Vector3(hubX, height * 0.5f, 0), new Vector3(1.0f, height, 1.0f), Primitives.Cylinder, HazardMat.Frame);
        var spinner = o.CreateChild("Spinner", new Vector3(hubX, height, 0));
        var bar = Shape(spinner, "Bar", new Vector3(-s * reach * 0.5f, 0, 0), new Vector3(reach, thick, thick), Primitives.Box, HazardMat.Head);
        bar.Tag = "fail";
        bar.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false, Mass = 1500f });
        bar.AddComponent(new BoxCollider());
        spinner.Transform.LocalEulerAngles = new Vector3(0, index * 47f % 360f, 0);
        spinner.AddComponent(new Rotator { speed = 110f, ForwardY = s > 0, ReverseY = s < 0 });
    }

    /// <summary>
    /// A deck over the pit of a gap piece. A collapsing one drops away <see cref="CollapseHold"/> s after
    /// the car crosses its trigger and comes back up later; a rising one waits below and comes up when
    /// the car crosses its trigger. Either way the trigger sets it going again the next time round.
    /// </summary>
    static void Platform(SceneObject o, SetPieceData sp, bool collapses)
    {
        var deck = o.CreateChild("Deck");
        var slab = Shape(deck, "Slab", new Vector3(0, -sp.Size.Y * 0.5f, 0), new Vector3(sp.Size.X, sp.Size.Y, sp.Size.Z), Primitives.Box, HazardMat.Platform);
        slab.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false, Mass = 8000f });
        slab.AddComponent(new BoxCollider { Friction = 0.9f });
        var up = Vector3.Zero;
        var down = new Vector3(0, -14f, 0);
        var clip = collapses
            ? new AnimationClip("Collapse", AnimationWrap.Once, new AnimationTrack("Deck", AnimationChannel.Position,
                new Keyframe(0f, up), new Keyframe(CollapseHold, up), new Keyframe(CollapseHold + 0.9f, down), new Keyframe(CollapseHold + 4.5f, down), new Keyframe(CollapseHold + 6.5f, up)))
            : new AnimationClip("Rise", AnimationWrap.Once, new AnimationTrack("Deck", AnimationChannel.Position,
                new Keyframe(0f, down), new Keyframe(1.6f, up), new Keyframe(12f, up), new Keyframe(14f, down)));
        if (!collapses) deck.Transform.LocalPosition = down;
        var animator = o.AddComponent(new Animator { Enabled = false, Clip = clip });
        var trigger = TriggerBefore(o, sp.Trigger + sp.Size.Z * 0.5f, sp.Size.X);
        trigger.AddComponent(new LvlsAnimScripts { AnimCubes = animator });
        o.AddComponent(new AnimationRearm { Animator = animator });
    }
}

/// <summary>Switches an animator off when its clip has played, so its trigger can start it again.</summary>
public sealed class AnimationRearm : Behaviour
{
    public Animator? Animator;

    protected override void OnFrame()
    {
        if (Animator is { Enabled: true, IsPlaying: false }) Animator.Enabled = false;
    }
}
