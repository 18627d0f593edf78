/*
 * Drives rigid bodies, colliders, triggers and raycasts through a headless host and checks what
 * game code sees of them. Tests with a scene build it in the callback given to
 * EngineTestKit.HostWith and keep the objects they need in captured locals. They then advance the
 * host by frames or seconds, change a body or transform between runs, and assert on the state left
 * behind. Trigger and contact callbacks are gathered by a TriggerLog placed on the object under
 * test, and its strings are compared in the order they arrived.
 */
using System.Numerics;
using Stuntway.Engine;

namespace Stuntway.Tests.Engine;

public class PhysicsComponentTests
{
    sealed class TriggerLog : Behaviour
    {
        public List<string> Calls = new();
        public override void OnEnterTrigger(Collider other) => Calls.Add("enter " + other.Owner.Name);
        /// <summary>
        /// A stay is added only when it differs from the last entry, so enter, stay, stay, stay,
        /// exit is logged as three lines. The tests can then compare whole lists without knowing
        /// how many steps the overlap lasted.
        /// </summary>
        public override void OnStayInTrigger(Collider other) { if (Calls.Count == 0 || Calls[^1] != "stay " + other.Owner.Name) Calls.Add("stay " + other.Owner.Name); }
        public override void OnExitTrigger(Collider other) => Calls.Add("exit " + other.Owner.Name);
        public override void OnCollide(Contact c) => Calls.Add("hit " + c.OtherObject.Name);
    }

    /// <summary>
    /// The one-unit box is scaled to 100 x 1 x 100 and lowered by half its height, which puts its
    /// top face at y = 0. The resting height and the ray tests count on that.
    /// </summary>
    static SceneObject Ground()
    {
        var g = new SceneObject("Ground");
        g.Transform.LocalScale = new Vector3(100, 1, 100);
        g.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        g.AddComponent<BoxCollider>();
        return g;
    }

    [Fact]
    public void A_dropped_crate_lands_reports_the_hit_and_rests_on_the_ground()
    {
        SceneObject? crate = null;
        TriggerLog? log = null;
        using var host = EngineTestKit.HostWith(_ =>
        {
            Ground();
            crate = new SceneObject("Crate");
            crate.Transform.LocalPosition = new Vector3(0, 3, 0);
            crate.AddComponent(new RigidBody { Mass = 20f });
            crate.AddComponent<BoxCollider>();
            log = crate.AddComponent<TriggerLog>();
        });
        host.RunSeconds(4f);
        // The crate is one unit high, so its centre rests at 0.5. The range allows 0.05 of sinking
        // into the ground and 0.02 above it.
        Assert.InRange(crate!.Transform.Position.Y, 0.45f, 0.52f);
        Assert.True(crate.GetComponent<RigidBody>()!.Velocity.Length() < 0.05f);
        Assert.Contains("hit Ground", log!.Calls);
    }

    [Fact]
    public void A_body_through_a_trigger_gets_enter_stay_exit_once_each_on_both_sides()
    {
        TriggerLog? gateLog = null, carLog = null;
        RigidBody? car = null;
        using var host = EngineTestKit.HostWith(_ =>
        {
            var gate = new SceneObject("Gate");
            gate.Transform.LocalPosition = new Vector3(0, 1, 10);
            gate.Transform.LocalScale = new Vector3(6, 2, 0.5f);
            gate.AddComponent(new BoxCollider { IsTrigger = true });
            gateLog = gate.AddComponent<TriggerLog>();
            var c = new SceneObject("Car");
            c.Transform.LocalPosition = new Vector3(0, 1, 0);
            // Without gravity the car stays at y = 1, level with the gate, although there is no
            // ground under it.
            car = c.AddComponent(new RigidBody { Mass = 1000f, UseGravity = false, Continuous = true });
            c.AddComponent(new BoxCollider { Size = new Vector3(1.8f, 1f, 4f) });
            carLog = c.AddComponent<TriggerLog>();
        });
        host.RunFrames(1);
        car!.Velocity = new Vector3(0, 0, 5f);
        // At 5 units a second the car covers 25 units. Its half length is 2 and the gate spans z
        // 9.75 to 10.25, so they overlap while the car's centre goes from 7.75 to 12.25. The run
        // ends well past that, which leaves time for the exit.
        host.RunSeconds(5f);
        Assert.Equal(["enter Car", "stay Car", "exit Car"], gateLog!.Calls);
        Assert.Equal(["enter Gate", "stay Gate", "exit Gate"], carLog!.Calls);
    }

    [Fact]
    public void Deactivating_an_object_inside_a_trigger_gives_the_trigger_an_exit()
    {
        TriggerLog? gateLog = null;
        SceneObject? ball = null;
        using var host = EngineTestKit.HostWith(_ =>
        {
            var gate = new SceneObject("Zone");
            gate.Transform.LocalScale = new Vector3(4, 4, 4);
            gate.AddComponent(new BoxCollider { IsTrigger = true });
            gateLog = gate.AddComponent<TriggerLog>();
            ball = new SceneObject("Ball");
            // The ball starts at the origin, inside the zone and with no gravity, so it would
            // never leave by itself. The exit can only come from the deactivation.
            ball.AddComponent(new RigidBody { UseGravity = false });
            ball.AddComponent<SphereCollider>();
        });
        host.RunSeconds(0.2f);
        ball!.SetActive(false);
        host.RunSeconds(0.2f);
        Assert.Equal(["enter Ball", "stay Ball", "exit Ball"], gateLog!.Calls);
    }

    [Fact]
    public void A_transform_moved_by_game_code_teleports_the_body_and_raycasts_find_colliders()
    {
        SceneObject? box = null;
        using var host = EngineTestKit.HostWith(_ =>
        {
            Ground();
            box = new SceneObject("Box");
            // A kinematic body is not pulled down by gravity, so the box stays where the test puts
            // it.
            box.AddComponent(new RigidBody { IsKinematic = true });
            box.AddComponent<BoxCollider>();
        });
        host.RunFrames(3);
        // The move is written to the transform, not to the body. The frames run after it let the
        // collider follow before the rays are cast.
        box!.Transform.Position = new Vector3(20, 5, 0);
        host.RunFrames(3);
        // The ray starts at y = 10 and points down over the box's new place. The box centre is at
        // 5 and its half height 0.5, so the top face is met at 5.5. A collider left at the origin
        // would give the ground instead.
        Assert.True(PhysicsQuery.Raycast(new Vector3(20, 10, 0), new Vector3(0, -1, 0), 20f, out var hit));
        Assert.Equal("Box", hit.Collider.Owner.Name);
        Assert.Equal(5.5f, hit.Point.Y, 2);
        Assert.True(PhysicsQuery.Raycast(new Vector3(-20, 10, 0), new Vector3(0, -1, 0), 20f, out hit));
        Assert.Equal("Ground", hit.Collider.Owner.Name);
    }

    [Fact]
    public void Bad_values_are_refused_naming_the_object()
    {
        using var host = EngineTestKit.HostWith(_ => { });
        var o = new SceneObject("Crate 3");
        var rb = o.AddComponent<RigidBody>();
        var e = Assert.Throws<ArgumentException>(() => rb.Mass = 0f);
        Assert.Contains("'Crate 3'", e.Message);
        Assert.Throws<ArgumentException>(() => rb.Velocity = new Vector3(float.PositiveInfinity, 0, 0));
    }

    [Fact]
    public void Rotation_locked_on_a_live_body_stops_its_spin_and_freed_lets_a_torque_turn_it()
    {
        RigidBody? body = null;
        using var host = EngineTestKit.HostWith(_ =>
        {
            var o = new SceneObject("Spinner");
            // With no angular drag the spin would not fade by itself, so the zero checked later
            // must come from the lock.
            body = o.AddComponent(new RigidBody { Mass = 5f, UseGravity = false, AngularDrag = 0f });
            o.AddComponent<BoxCollider>();
        });
        host.RunFrames(2);
        body!.AngularVelocity = new Vector3(0, 3f, 0);
        host.RunFrames(3);
        body.SetFreezeRotation(true, true, true);
        // Read after the lock but before more frames run. The comparison is exact, so the body may
        // not turn at all in the next 20 frames.
        var held = body.Transform.Rotation;
        host.RunFrames(20);
        Assert.Equal(Vector3.Zero, body.AngularVelocity);
        Assert.Equal(held, body.Transform.Rotation);
        body.ClearConstraints();
        // A 5 kg unit cube has an inertia of 5/6, so an impulse of 50 would give about 60 radians
        // a second if nothing limits it. The test asks only for more than 0.1, to show that the
        // body turns again.
        body.AddTorque(new Vector3(0, 50f, 0), ForceMode.Impulse);
        host.RunFrames(5);
        Assert.True(body.AngularVelocity.Y > 0.1f, $"freed, the torque gave {body.AngularVelocity}");
        Assert.False(body.FreezeRotationX || body.FreezeRotationY || body.FreezeRotationZ);
    }
}
