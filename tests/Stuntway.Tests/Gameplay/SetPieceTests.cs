/*
 * Drives a real car at the set pieces of real levels in a headless game and checks what the
 * contact sets off. DriveAt finds a level holding the wanted kind, starts it and launches the car
 * along the piece's forward axis, so effects come from the physics step and not from a direct
 * call. The tests then step frames until a state shows, note the clock, and measure what follows
 * from that moment. Two magnet tests use MagnetFixture instead, a bare scene where the pull can be
 * worked out by hand, and the last test works the pause and result panels without driving. The
 * caller owns the returned host and must dispose it.
 */
using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Frontend;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Scenes;
using Stuntway.Game.Vehicle;
using Stuntway.Game;
using Stuntway.Tests.Engine;
using Stuntway.Vehicles;

namespace Stuntway.Tests.Gameplay;

/// <summary>
/// The set pieces as the player meets them: the car is put a few metres before one, rolling at it,
/// and the physics step brings them together.
/// </summary>
public class SetPieceTests
{
    /// <summary>
    /// The loops below look at the state only between frames, so a measured moment is known only to
    /// within a frame; the timing checks widen their windows by one or two of these.
    /// </summary>
    const float Frame = HeadlessHost.FrameDelta;

    /// <summary>
    /// Turns +Z by the Euler angles, so a piece with zero rotation faces (0, 0, 1).
    /// </summary>
    static Vector3 Forward(Vector3 euler) => Vector3.Transform(Vector3.UnitZ, Transform.FromEuler(euler));

    /// <summary>The first level of a mode with a set piece of this kind (and, for a pickup, this hero).</summary>
    static (int Mode, int Level, int Index, SetPieceData Piece) Find(SetPieceKind kind, int hero = -1)
    {
        var catalog = LevelCatalog.LoadAll(LevelCatalog.DefaultDirectory);
        // Modes are tried in this fixed order and the first match wins, so a catalogue change can
        // move a test to another level. The index returned is the position in the level's whole
        // SetPieces list, not a count within the kind, because DriveAt builds the part's name from
        // it.
        foreach (var mode in new[] { 5, 6, 7 })
            foreach (var l in catalog.For(mode))
                for (int i = 0; i < l.SetPieces.Count; i++)
                    if (l.SetPieces[i].Kind == kind && (hero < 0 || l.SetPieces[i].Hero == hero)) return (mode, l.Number, i, l.SetPieces[i]);
        throw new InvalidOperationException($"no level has a {kind}");
    }

    /// <summary>Starts the level and rolls the car at the set piece (its trigger, for the ones set off from afar).</summary>
    static (GameplayHost G, SceneObject Piece) DriveAt(SetPieceKind kind, int hero = -1, float lead = 8f, float speed = 12f)
    {
        var (mode, level, index, sp) = Find(kind, hero);
        var g = new GameplayHost();
        g.Start(mode, level);
        var f = Forward(sp.Rotation);
        // A drawbridge is placed by the middle of its span and set off from its near end.
        float back = sp.Trigger + lead + (kind == SetPieceKind.Drawbridge ? sp.Size.Z * 0.5f : 0f);
        // Stepping back along the forward axis leaves the car facing the trigger. With a trigger
        // distance of 30, a lead of 6 and a drawbridge span of 20, the car starts 30 + 6 + 10 = 46
        // m before the middle of the span.
        var at = sp.Position - f * back;
        g.Launch(at, f, speed);
        return (g, g.LevelPart($"SetPieces/{kind} {index}"));
    }

    // ---- the magnet ------------------------------------------------------------------------------

    [Fact]
    public void The_magnet_pulls_the_diamonds_of_the_field_into_the_car_and_they_are_collected()
    {
        // Makes one complete run in its own host and returns how many outer diamonds were gone at
        // the end, with the saved diamond total in taken. Called with and without the pickup, so
        // the second run is the control for the first.
        int Outer(bool magnetOn, out int taken)
        {
            var (g, pickup) = DriveAt(SetPieceKind.Magnet, lead: 6f, speed: 22f);
            using var _ = g;
            // Starting from zero makes the total read at the end the gain of this run alone.
            g.Set(SavedKeys.Diamonds, 0);
            var sp = LevelRoot.Active!.Data.SetPieces.First(s => s.Kind == SetPieceKind.Magnet);
            var inverse = Quaternion.Inverse(Transform.FromEuler(sp.Rotation));
            // The field's outer lanes, 4.5 m off the middle of the road, well beyond the car's own reach.
            var outer = g.LevelPart("Diamonds").Children.Where(d =>
            {
                // The inverse rotation brings the offset into the piece's own frame, where Z runs
                // along the road and X across it, so the limits hold whichever way the level turns
                // the piece.
                var local = Vector3.Transform(d.Transform.Position - sp.Position, inverse);
                return local.Z > 10f && local.Z < 90f && MathF.Abs(local.X) > 4f;
            }).ToList();
            // Without this check an empty selection would let the control run pass with 0 missed.
            Assert.NotEmpty(outer);
            // Launch and speed stay the same in the control run; only the pickup is taken away, so
            // a difference in the counts comes from the magnet.
            if (!magnetOn) pickup.SetActive(false);
            // At a steady 22 m/s this covers about 77 m, enough to pass most of the 10 to 90 m
            // stretch selected above.
            g.RunGameSeconds(3.5f);
            taken = g.Get(SavedKeys.Diamonds);
            return outer.Count(d => !d.ActiveSelf);
        }
        int pulled = Outer(magnetOn: true, out int withMagnet);
        int missed = Outer(magnetOn: false, out int without);
        Assert.True(pulled >= 4, $"{pulled} of the outer diamonds were pulled in");
        Assert.Equal(0, missed);
        // A lower bound, since the magnet may also bring in diamonds outside the selection: 4
        // pulled must raise the total by at least 4 times DiamondValue.
        Assert.True(withMagnet >= without + pulled * PlayerScript.DiamondValue, $"{withMagnet} diamonds with the magnet, {without} without");
    }

    [Fact]
    public void The_magnet_switches_off_three_seconds_after_the_pickup_and_the_pickup_vanishes()
    {
        var (g, pickup) = DriveAt(SetPieceKind.Magnet);
        using var _ = g;
        // The magnet belongs to the chosen car and is found by that car's number, so the lookup
        // has to come after the level has started.
        var magnet = SceneObject.Find($"MagnetCube{MainMenu.carNumber}")!.GetComponent<SC_RigidbodyMagnet>()!;
        Assert.True(g.Host.RunUntil(() => magnet.Enabled, 3f));
        float on = (float)g.Host.Clock.Time;
        Assert.False(pickup.ActiveSelf);
        // Exact equality: the volume must sit right on the car by the frame in which it is found
        // enabled.
        Assert.Equal(g.Car.Transform.Position, magnet.Transform.Position);
        g.Host.RunUntil(() => !magnet.Enabled, 5f);
        // If the magnet stayed on, the wait would end after 5 s and fall outside this window, so a
        // timeout fails here too.
        Assert.InRange((float)g.Host.Clock.Time - on, MEgnatework.MagnetSeconds - Frame, MEgnatework.MagnetSeconds + 2 * Frame);
    }

    /// <summary>A magnet volume, a tagged diamond 10 m from it, an untagged body beside that, on a bare scene.</summary>
    static (HeadlessHost Host, SC_RigidbodyMagnet Magnet, RigidBody Gem, RigidBody Other) MagnetFixture(float force)
    {
        // Filled in by the scene callback below, which has to run before the fixture uses or
        // returns them.
        SC_RigidbodyMagnet magnet = null!;
        RigidBody gem = null!, other = null!;
        var host = EngineTestKit.HostWith(_ =>
        {
            var cube = new SceneObject("Cube");
            cube.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false });
            // Reaches 20 m from the centre along each axis, so both bodies start inside it.
            cube.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(40, 40, 40) });
            magnet = cube.AddComponent(new SC_RigidbodyMagnet { magnetForce = force, Enabled = false });
            RigidBody Body(string name, string tag, Vector3 at)
            {
                var o = new SceneObject(name) { Tag = tag };
                o.Transform.Position = at;
                // With gravity off, a velocity other than zero can only come from the pull.
                var rb = o.AddComponent(new RigidBody { UseGravity = false, Mass = 0.2f });
                o.AddComponent(new SphereCollider { Radius = 0.3f });
                return rb;
            }
            gem = Body("Diamond", "Diamonds", new Vector3(0, 0, 10));
            // Also 10 m away, as 6² + 8² = 10², so the tag and not the distance is what keeps this
            // body out.
            other = Body("Stone", "Untagged", new Vector3(0, 6, 8));
        });
        // Gives the physics time to report the overlaps, so Caught is already filled when a test
        // begins.
        host.RunFrames(2);
        return (host, magnet, gem, other);
    }

    [Fact]
    public void A_diamond_10_m_off_is_set_moving_at_0_2_F_towards_the_magnet_and_the_pull_is_recomputed_each_step()
    {
        const float f = 10f;
        var (host, magnet, gem, other) = MagnetFixture(f);
        using var _ = host;
        // Caught while the pull was off: the list is kept all the same.
        Assert.Contains(gem, magnet.Caught);
        Assert.DoesNotContain(other, magnet.Caught);
        Assert.Equal(Vector3.Zero, gem.Velocity);
        magnet.Enabled = true;
        // One physics step at most per 1/60 s frame: run to the first pull.
        Assert.True(host.RunUntil(() => gem.Velocity != Vector3.Zero, 0.5f));
        var v = gem.Velocity;
        // The speed is distance times force times the fixed step: 10 m × 10 × 0.02 s = 2 m/s,
        // which is 0.2 F.
        Assert.Equal(0.2f * f, v.Length(), 3);
        Assert.True(Vector3.Dot(Vector3.Normalize(v), -Vector3.UnitZ) > 0.9999f);
        // Read before the next pull, because that pull works from the distance reached by now. At
        // 9.96 m, for example, it would give 1.992 m/s.
        float d = gem.Transform.Position.Z;
        Assert.True(host.RunUntil(() => gem.Velocity != v, 0.5f));
        Assert.Equal(d * f * Clock.FixedDelta, gem.Velocity.Length(), 3);
        // Shows that the pull replaces the velocity: if it were added to the old one, the speed
        // would have grown.
        Assert.True(gem.Velocity.Length() < v.Length());
        Assert.Equal(Vector3.Zero, other.Velocity);
    }

    [Fact]
    public void A_diamond_that_leaves_the_volume_is_no_longer_pulled()
    {
        var (host, magnet, gem, _) = MagnetFixture(10f);
        using var h = host;
        magnet.Enabled = true;
        // The volume ends at z = 20, so this is 40 m beyond its face.
        gem.Teleport(new Vector3(0, 0, 60), Quaternion.Identity);
        Assert.True(host.RunUntil(() => !magnet.Caught.Contains(gem), 0.5f));
        // Taken only after the diamond has left the list, since a pull may still have acted before
        // the exit was noticed.
        var v = gem.Velocity;
        host.RunFrames(10);
        // Not pulled: the velocity it had is no longer recomputed from the growing distance.
        Assert.Equal(v, gem.Velocity);
    }

    // ---- the superhero -----------------------------------------------------------------------------

    public static TheoryData<int, string, string> Heroes()
    {
        var d = new TheoryData<int, string, string>();
        // Seven heroes share four suits, listed by hero number. Hero 4, for instance, has the tag
        // superhero4 and wears hero2, while hero 0 has a tag without a number.
        string[] suits = ["hero1", "hero2", "hero3", "hero4", "hero2", "hero3", "hero1"];
        for (int i = 0; i < 7; i++) d.Add(i, i == 0 ? "superhero" : $"superhero{i}", suits[i]);
        return d;
    }

    [Theory]
    [MemberData(nameof(Heroes))]
    public void A_superhero_pickup_reached_by_driving_calls_the_hero_in_its_suit_and_dance(int hero, string tag, string suit)
    {
        var (g, pickup) = DriveAt(SetPieceKind.Superhero, hero);
        using var _ = g;
        Assert.Equal(tag, pickup.Tag);
        var car = g.Car.Owner;
        var effect = car.FindChild("SuperheroEffect")!;
        var figure = car.FindChild("Superhero")!;
        Assert.True(g.Host.RunUntil(() => effect.ActiveSelf, 3f), "the pickup did nothing");
        Assert.Equal(suit, figure.FindChild("Figure/Suit")!.GetComponent<FigureRenderer>()!.Material!.Name);
        // Heroes count from 0 and dances from 1, so hero 4 dances Dance5.
        Assert.Equal($"Dance{hero + 1}", figure.GetComponent<Animation>()!.Current!.Name);
        Assert.True(pickup.GetChild(0).ActiveSelf);
        Assert.False(pickup.GetChild(1).ActiveSelf);
        // It is also a checkpoint.
        Assert.True(CheckpointController.isCheckpoint);
        // The pickup object itself is kept as the checkpoint, so it has to outlive being picked
        // up.
        Assert.Same(pickup, CheckpointController.tempPos);
    }

    [Fact]
    public void The_hero_shows_after_the_flash_dances_4_1_s_and_leaves_in_a_second_flash()
    {
        var (g, _) = DriveAt(SetPieceKind.Superhero, 4);
        using var h = g;
        var car = g.Car.Owner;
        var effect = car.FindChild("SuperheroEffect")!;
        var figure = car.FindChild("Superhero")!;
        Assert.True(g.Host.RunUntil(() => effect.ActiveSelf, 3f));
        double t0 = g.Host.Clock.Time;
        // Logs each frame in which the pair of states differs from the frame before. Figure and
        // effect switching together therefore count as one change.
        var changes = new List<(double At, bool Figure, bool Effect)>();
        (bool, bool) last = (figure.ActiveSelf, effect.ActiveSelf);
        // Runs on past the last expected change at 7.7 s, so that a stray later one would be
        // recorded and break the count of 3.
        while (g.Host.Clock.Time - t0 < 9.0)
        {
            g.Host.RunFrames(1);
            var now = (figure.ActiveSelf, effect.ActiveSelf);
            if (now != last) changes.Add((g.Host.Clock.Time - t0, now.Item1, now.Item2));
            last = now;
        }
        Assert.Equal(3, changes.Count);
        Assert.Equal((true, false), (changes[0].Figure, changes[0].Effect));
        Assert.Equal((true, true), (changes[1].Figure, changes[1].Effect));
        Assert.Equal((false, false), (changes[2].Figure, changes[2].Effect));
        // Seconds since the first flash began: it lasts 1.8, the dance runs 4.1 more to 5.9, and
        // the second flash lasts 1.8 again to 7.7.
        double[] at = [1.8, 5.9, 7.7];
        for (int i = 0; i < 3; i++) Assert.InRange(changes[i].At, at[i] - 2 * Frame, at[i] + 2 * Frame);
        Assert.Equal("Dance5", figure.GetComponent<Animation>()!.Current!.Name);
    }

    // ---- the other set pieces --------------------------------------------------------------------

    [Fact]
    public void Two_steadying_boxes_a_quarter_second_apart_free_the_car_0_3_s_after_the_first()
    {
        var (g, first) = DriveAt(SetPieceKind.Rbox, lead: 6f, speed: 20f);
        using var _ = g;
        var data = LevelRoot.Active!.Data;
        // Finds the same first box that DriveAt aimed at. The second is taken as the next entry,
        // so the level must list the two boxes one after the other.
        int i = data.SetPieces.ToList().FindIndex(s => s.Kind == SetPieceKind.Rbox);
        var second = g.LevelPart($"SetPieces/Rbox {i + 1}");
        var body = g.Car.Body!;
        double? frozeAt = null, secondAt = null, freedAt = null;
        // Stops at the release or after 90 frames, about 1.5 s; a release that never came leaves
        // freedAt null.
        for (int f = 0; f < 90 && freedAt == null; f++)
        {
            g.Host.RunFrames(1);
            double t = g.Host.Clock.Time;
            if (body.FreezeRotationX && frozeAt == null) frozeAt = t;
            if (second.IsDestroyed && secondAt == null) secondAt = t;
            if (frozeAt != null && !body.FreezeRotationX) freedAt = t;
        }
        Assert.NotNull(frozeAt);
        Assert.True(first.IsDestroyed && second.IsDestroyed, "both boxes are taken");
        // A null secondAt makes this comparison false, so a second box that was not reached fails
        // here as well.
        Assert.True(secondAt - frozeAt < 0.3, $"the second box came {secondAt - frozeAt:0.00} s after the first");
        // The first box's release frees the car even though the second was taken meanwhile. With
        // boxes at 0 and 0.25 s, the car is free at 0.3 and not at 0.55.
        Assert.InRange(freedAt!.Value - frozeAt!.Value, 0.3 - 2 * Frame, 0.3 + 2 * Frame);
        Assert.True(body.FreezeRotationX || !body.FreezeRotationY);
        // The second box's release comes later and finds it free already.
        g.RunGameSeconds(0.4f);
        // By now at least 0.7 s have passed since the first box, beyond the second's release at
        // about 0.55 s.
        Assert.False(body.FreezeRotationX || body.FreezeRotationY || body.FreezeRotationZ);
    }

    [Fact]
    public void The_fireworks_go_up_in_pairs_in_slow_motion_once_only()
    {
        var (g, piece) = DriveAt(SetPieceKind.Fireworks);
        using var _ = g;
        var fin = piece.GetComponent<Finisnanim>()!;
        Assert.True(g.Host.RunUntil(() => fin.Fired, 3f));
        double t0 = g.Host.Clock.Time;
        Assert.Equal(0.5f, g.TimeScale);
        var pairsAt = new List<double>();
        int shown = 0;
        // Lasts longer than the 1.8 s the last pair needs, so extra fireworks would still be
        // counted.
        while (g.Host.Clock.Time - t0 < 2.2)
        {
            g.Host.RunFrames(1);
            int now = fin.FinishFire.Count(o => o.ActiveSelf);
            if (now > shown)
            {
                // Two pairs in one frame would fail here, as the count would rise by 4.
                Assert.Equal(shown + 2, now);
                pairsAt.Add(g.Host.Clock.Time - t0);
                shown = now;
            }
        }
        Assert.Equal(18, shown);
        Assert.Equal(9, pairsAt.Count);
        Assert.InRange(pairsAt[^1], 1.8 - 2 * Frame, 1.8 + 2 * Frame);
        Assert.Equal(1, g.Host.LogLines.Count(l => l.Contains("Working...")));

        // Again: nothing.
        g.Host.Clock.TimeScale = 1f;
        var sp = LevelRoot.Active!.Data.SetPieces.First(s => s.Kind == SetPieceKind.Fireworks);
        // The same approach as in DriveAt, this time in the running level, so the piece keeps its
        // memory of having fired.
        g.Launch(sp.Position - Forward(sp.Rotation) * 8f, Forward(sp.Rotation), 12f);
        g.Host.RunFrames(60);
        Assert.Equal(1, g.Host.LogLines.Count(l => l.Contains("Working...")));
        // The time scale was put back to 1 before this second pass, so another firing would show
        // as 0.5.
        Assert.Equal(1f, g.TimeScale);
    }

    [Fact]
    public void The_waterfall_lets_loose_and_the_chase_view_holds_for_the_shot()
    {
        var (g, piece) = DriveAt(SetPieceKind.Waterfall);
        using var _ = g;
        var fall = piece.FindChild("WaterFall")!;
        var chase = g.Find(GameplayScene.CameraName).GetComponent<ChaseCamera>()!;
        Assert.False(fall.ActiveSelf);
        Assert.True(g.Host.RunUntil(() => fall.ActiveSelf, 3f));
        Assert.False(chase.Enabled);
        var held = chase.Transform.Position;
        g.Host.RunFrames(30);
        Assert.Equal(held, chase.Transform.Position);
        // Comes on top of the 30 frames already run, so the check falls after the shot has ended.
        g.RunGameSeconds(WaterfallEnable.ShotSeconds);
        Assert.True(chase.Enabled);
    }

    [Fact]
    public void The_plane_flies_over_with_its_own_camera_and_the_chase_rig_goes()
    {
        var (g, piece) = DriveAt(SetPieceKind.Plane);
        using var _ = g;
        var plane = piece.FindChild("Plane")!;
        var cam = plane.FindChild("PlaneCamera")!.GetComponent<Camera>()!;
        // A static flag that takes the plane's camera away when true, so it has to be false before
        // the approach.
        Assert.False(PlaneCam.compcam);
        Assert.True(g.Host.RunUntil(() => plane.ActiveSelf, 3f));
        Assert.Equal(0.5f, g.TimeScale);
        Assert.True(cam.Enabled);
        Assert.Equal(lvl4Cam.FarClip, cam.FarClip);
        Assert.Null(SceneObject.Find(GameplayScene.CameraName));
        var start = plane.Transform.Position;
        g.RunGameSeconds(2f);
        // More than 20 m in 2 s asks for an average above 10 m/s, which mere drift would not
        // reach.
        Assert.True(Vector3.Distance(start, plane.Transform.Position) > 20f, "the plane did not fly");
        // A race finish's flag takes the plane's camera away.
        PlaneCam.compcam = true;
        g.Host.RunFrames(1);
        Assert.False(cam.Owner.ActiveSelf);
    }

    public static TheoryData<SetPieceKind> Starters => new() { SetPieceKind.Drawbridge, SetPieceKind.Gates, SetPieceKind.Blocks };

    [Theory]
    [MemberData(nameof(Starters))]
    public void A_trigger_ahead_sets_the_level_animation_going_and_it_stays(SetPieceKind kind)
    {
        var (g, piece) = DriveAt(kind, lead: 6f, speed: 15f);
        using var _ = g;
        // The blocks show their start by a child becoming active, the other two kinds by their
        // Animator being enabled.
        Func<bool> started = kind == SetPieceKind.Blocks
            ? () => piece.FindChild("AnimCubes")!.ActiveSelf
            : () => piece.GetComponent<Animator>()!.Enabled;
        // At 15 m/s three frames cover about 0.75 m of the 6 m lead, so nothing may have started
        // yet.
        g.Host.RunFrames(3);
        Assert.False(started());
        Assert.True(g.Host.RunUntil(started, 3f), $"driving over the {kind}'s trigger started nothing");
        g.RunGameSeconds(3f);
        switch (kind)
        {
            case SetPieceKind.Drawbridge:
                // A dot product of 1 means no rotation is left; 0.9999 allows about 1.6 degrees.
                Assert.True(Quaternion.Dot(piece.FindChild("Hinge")!.Transform.LocalRotation, Quaternion.Identity) > 0.9999f, "the bridge is not down");
                break;
            case SetPieceKind.Gates:
                // The angle may come back negative, so it is brought into 0 to 360 first: -105
                // becomes 255.
                Assert.Equal(255f, (Transform.ToEuler(piece.FindChild("HingeL")!.Transform.LocalRotation).Y + 360f) % 360f, 1);
                break;
            default:
                var block = piece.FindChild("AnimCubes/Block 1")!;
                Assert.Equal(0f, block.Transform.LocalPosition.Y, 3);
                break;
        }
        Assert.True(started());
    }

    [Fact]
    public void A_crate_hit_by_the_car_starts_its_engine()
    {
        var (g, piece) = DriveAt(SetPieceKind.Crate, lead: 5f, speed: 10f);
        using var _ = g;
        var smoke = piece.FindChild("Crate/EngineSound")!;
        Assert.True(g.Host.RunUntil(() => smoke.ActiveSelf, 3f), "the knock did nothing");
        // The text must match the game's log line letter for letter, spelling included.
        Assert.True(g.Host.Logged("CollionOccor"));
    }

    [Fact]
    public void The_pause_panel_silences_the_game_until_it_goes_and_the_result_panels_bring_sound_back()
    {
        using var g = new GameplayHost();
        g.Start(5, 4);
        g.Controller.Pause();
        g.Host.RunFrames(1);
        Assert.True(AudioListener.Pause);
        g.Controller.Resume();
        g.Host.RunFrames(1);
        Assert.False(AudioListener.Pause);
        // Leaving by the home button while paused does not take the silence along.
        g.Controller.Pause();
        g.Host.RunFrames(1);
        g.Controller.Menu();
        // The silence is checked only once the next scene is loading, as that is where it would be
        // carried over.
        g.RunUntilLoad();
        Assert.False(AudioListener.Pause);
        // A result panel shown while something holds the sound paused lets it run again.
        g.Start(5, 4);
        // Set by hand, without the pause panel, so only the result panel can be what clears it.
        AudioListener.Pause = true;
        g.Controller.LevelFail(FailReasons.Fire);
        g.Host.RunFrames(1);
        Assert.False(AudioListener.Pause);
    }
}
