/*
 * Checks clip playback, the Animator component, material changes on a whole figure, and key
 * validation. Most tests build the same three-level figure through Figure, which starts a headless
 * host, and then advance time by running whole frames. Clips find their targets by path from the
 * object that carries the component, with an empty path meaning that object itself.
 */
using System.Numerics;
using Stuntway.Engine;

namespace Stuntway.Tests.Engine;

public class AnimationTests
{
    const float Frame = HeadlessHost.FrameDelta;

    // A root that rises and an arm that swings 90 degrees and grows, over one second.
    static AnimationClip Wave(AnimationWrap wrap) => new("Wave", wrap,
        new AnimationTrack("", AnimationChannel.Position, new Keyframe(0f, Vector3.Zero), new Keyframe(1f, new Vector3(0, 2, 0))),
        new AnimationTrack("Arm", AnimationChannel.Rotation, new Keyframe(0f, Vector3.Zero), new Keyframe(1f, new Vector3(0, 0, 90))),
        new AnimationTrack("Arm/Hand", AnimationChannel.Scale, new Keyframe(0f, Vector3.One), new Keyframe(1f, new Vector3(3, 3, 3))),
        new AnimationTrack("Tail", AnimationChannel.Position, new Keyframe(0f, Vector3.One)));

    /// <summary>
    /// The add callback runs after the children exist, so it can look them up by path. The locals
    /// are filled inside the scene callback and copied into the tuple, so HostWith must have run
    /// that callback before it returns.
    /// </summary>
    static (HeadlessHost Host, SceneObject Root, SceneObject Arm, SceneObject Hand) Figure(Action<SceneObject> add)
    {
        SceneObject root = null!, arm = null!, hand = null!;
        var host = EngineTestKit.HostWith(_ =>
        {
            root = new SceneObject("Figure");
            arm = root.CreateChild("Arm");
            hand = arm.CreateChild("Hand");
            add(root);
        });
        return (host, root, arm, hand);
    }

    /// <summary>
    /// At 1.25 s the Once clip has ended and stays at height 2. At 1.5 s the Loop clip is 0.5 s
    /// into its second run, so the height is 1 again.
    /// </summary>
    [Theory]
    [InlineData(AnimationWrap.Once, 0.5f, 1.25f, 2f)]
    [InlineData(AnimationWrap.Loop, 0.5f, 1.5f, 1f)]
    public void A_clip_played_by_name_poses_the_tree_by_its_keys(AnimationWrap wrap, float firstAt, float secondAt, float riseAtSecond)
    {
        Animation anim = null!;
        var (host, root, arm, hand) = Figure(r => { anim = r.AddComponent<Animation>(); anim.AddClip(Wave(wrap)); });
        using var _ = host;
        host.RunFrames(1);
        Assert.True(anim.Play("Wave"));
        // Seconds become a whole number of frames; rounding avoids losing a frame when the
        // division lands just below an integer.
        host.RunFrames((int)MathF.Round(firstAt / Frame));
        Assert.Equal(1f, root.Transform.LocalPosition.Y, 2);
        Assert.Equal(45f, arm.Transform.LocalEulerAngles.Z, 1);
        Assert.Equal(2f, hand.Transform.LocalScale.X, 2);
        host.RunFrames((int)MathF.Round((secondAt - firstAt) / Frame));
        // Once: held on the last pose; looped: half-way through its second run.
        Assert.Equal(riseAtSecond, root.Transform.LocalPosition.Y, 2);
        Assert.Equal(wrap == AnimationWrap.Loop, anim.IsPlaying);
    }

    [Fact]
    public void An_unknown_clip_changes_nothing_and_pausing_holds_the_pose()
    {
        Animation anim = null!;
        var (host, root, _, _) = Figure(r => { anim = r.AddComponent<Animation>(); anim.AddClip(Wave(AnimationWrap.Once)); });
        using var h = host;
        host.RunFrames(1);
        Assert.False(anim.Play("Dance9"));
        // A failed Play must not leave a half-selected clip behind.
        Assert.Null(anim.Current);
        anim.Play("Wave");
        host.RunFrames(15);
        var y = root.Transform.LocalPosition.Y;
        // Frames still run at time scale 0 but animation time stands still, so the height must
        // stay exactly equal, without a tolerance.
        host.Clock.TimeScale = 0f;
        host.RunFrames(30);
        Assert.Equal(y, root.Transform.LocalPosition.Y);
        // Playing again starts over.
        host.Clock.TimeScale = 1f;
        anim.Play("Wave");
        // No frame has run since Play, so Play itself must apply the first pose at once.
        Assert.Equal(0f, root.Transform.LocalPosition.Y);
    }

    [Fact]
    public void An_animator_starts_its_clip_each_time_it_is_enabled()
    {
        Animator animator = null!;
        // Added while disabled, so that the frames below show that it does not start by itself.
        var (host, root, _, _) = Figure(r => animator = r.AddComponent(new Animator { Clip = Wave(AnimationWrap.Once), Enabled = false }));
        using var h = host;
        host.RunFrames(30);
        Assert.Equal(0f, root.Transform.LocalPosition.Y);
        Assert.False(animator.IsPlaying);
        animator.Enabled = true;
        // Long enough to pass the end of the one-second clip, which then holds its last pose.
        host.RunFrames(90);
        Assert.Equal(2f, root.Transform.LocalPosition.Y, 3);
        animator.Enabled = false;
        animator.Enabled = true;
        // Enabling poses the figure immediately, again without a frame in between, even though the
        // clip had already finished.
        Assert.Equal(0f, root.Transform.LocalPosition.Y);
    }

    [Fact]
    public void A_figure_takes_a_new_material_on_every_part()
    {
        FigureRenderer figure = null!;
        var skin = new Material("skin", Rgba.White);
        var cape = new Material("hero2", Rgba.Hex(0xCC2222));
        var (host, _, _, _) = Figure(r =>
        {
            MeshRenderer.Add(r, Primitives.Box, skin);
            MeshRenderer.Add(r.FindChild("Arm")!, Primitives.Box, skin);
            var hidden = r.FindChild("Arm/Hand")!;
            MeshRenderer.Add(hidden, Primitives.Sphere, skin);
            // An inactive part must be counted and recoloured too; otherwise it would show the old
            // material when it is switched on later.
            hidden.SetActive(false);
            figure = r.AddComponent<FigureRenderer>();
        });
        using var h = host;
        figure.Material = cape;
        Assert.Equal(3, figure.Parts.Count);
        // Compares references, so each part must share the given material instead of holding a
        // copy.
        Assert.All(figure.Parts, p => Assert.Same(cape, p.Material));
    }

    [Fact]
    public void Keys_out_of_order_are_refused()
    {
        // The constructor itself refuses the keys, so a clip can never be built from an unsorted
        // track.
        var e = Assert.Throws<ArgumentException>(() => new AnimationTrack("Arm", AnimationChannel.Position, new Keyframe(1f, Vector3.Zero), new Keyframe(0.5f, Vector3.One)));
        Assert.Contains("time order", e.Message);
    }
}
