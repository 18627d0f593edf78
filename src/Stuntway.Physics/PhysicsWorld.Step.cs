/*
 * Runs the simulation stages over the shared body array, turning forces and kinematic targets into
 * velocities, letting the solver change them, then moving the bodies. Motion is tracked at the
 * centre of mass (Com) during the step; FinishBodies derives Position and the shape poses from it
 * afterwards. StartCom, saved at the beginning, lets later stages measure how far a body went.
 * Stages read what earlier ones wrote, so their order matters.
 */
using System.Numerics;

namespace Stuntway.Physics;

// One step in order (see Step); the stages live in PhysicsWorld.Broadphase, .Contacts, .Solver, .Continuous,
// .Triggers and .Sleep. Here: the order itself and the integration of velocities and positions.
public sealed partial class PhysicsWorld
{
    /// <summary>Advances the world by dt seconds (the engine uses a fixed 0.02 s).</summary>
    public void Step(float dt)
    {
        // Checked before anything changes, so a rejected call leaves the world and the last events
        // intact.
        if (!float.IsFinite(dt) || dt <= 0)
            throw new ArgumentException(Inv($"world: step dt must be positive and finite (got {dt})"));
        _contactEvents.Clear();
        _triggerEvents.Clear();
        // Exits queued by removals between steps go first, ahead of those UpdateTriggers adds.
        for (int i = 0; i < _pendingExits.Count; i++)
            _triggerEvents.Add(_pendingExits[i]);
        _pendingExits.Clear();
        EnsureBroadphase();
        float invDt = 1f / dt;

        IntegrateVelocities(dt, invDt);
        UpdateFatBounds(dt);
        FindPairs(dt);
        BuildManifolds();
        PrepareContacts(invDt);
        WarmStart();
        for (int it = 0; it < VelocityIterations; it++)
            SolveVelocities();
        IntegratePositions(dt);
        SweepContinuous();
        for (int it = 0; it < PositionIterations; it++)
            SolvePositions();
        // Needed before UpdateTriggers, which tests the shapes' world poses and bounds.
        FinishBodies();
        EmitContactEvents();
        UpdateTriggers();
        UpdateSleep(dt);
        StepCount++;
    }

    private void IntegrateVelocities(float dt, float invDt)
    {
        for (int i = 0; i < _bodyCount; i++)
        {
            ref Body b = ref _bodies[i];
            if (!b.Alive || !b.Enabled)
                continue;
            // Also set for sleeping and static bodies, so their displacement reads as zero unless
            // something moves them.
            b.StartCom = b.Com;
            if (b.Type == BodyType.Dynamic)
            {
                if (b.Awake)
                {
                    // World inertia depends on the rotation, which the previous step may have
                    // changed.
                    UpdateWorldInertia(ref b);
                    IntegrateVelocity(ref b, dt);
                }
                // Also cleared while asleep, so a force left on a sleeping body does not act when
                // it wakes.
                b.Force = Vector3.Zero;
                b.Torque = Vector3.Zero;
            }
            else if (b.Type == BodyType.Kinematic)
            {
                if (b.HasTarget)
                {
                    // The target places the body's origin, while velocity is measured at the
                    // centre of mass.
                    Vector3 targetCom = b.TargetPos + Vector3.Transform(b.LocalCom, b.TargetRot);
                    // Gives the solver the real speed of the move: 0.1 m with invDt 50 is 5 m/s.
                    b.V = (targetCom - b.Com) * invDt;
                    b.W = MathUtil.AngularVelocityBetween(b.Rotation, b.TargetRot, dt);
                    b.TargetDriven = true;
                }
                else if (b.TargetDriven)
                {
                    // a target moves the body for one step only; without a new one it stops
                    b.V = Vector3.Zero;
                    b.W = Vector3.Zero;
                    // Clearing the flag makes this stop happen once; a velocity set without a
                    // target is then kept.
                    b.TargetDriven = false;
                }
                b.Force = Vector3.Zero;
                b.Torque = Vector3.Zero;
            }
        }
    }

    private void IntegrateVelocity(ref Body b, float dt)
    {
        Vector3 acc = b.Force * b.InvMass;
        if (b.UseGravity)
            acc += _gravity;
        // Velocity is updated before position, so the new speed is the one that moves the body
        // this step.
        b.V += acc * dt;
        b.W += (b.InvInertiaWorld * b.Torque) * dt;
        // Dividing keeps the factor above 0 and at most 1, so even huge drag cannot reverse the
        // motion. Drag 1 with dt 0.02 gives about 0.98.
        b.V *= 1f / (1f + dt * b.LinearDrag);
        b.W *= 1f / (1f + dt * b.AngularDrag);
        // A zero in the mask removes motion along that frozen world axis.
        b.V *= b.PosMask;
        b.W *= b.RotMask;
        float v2 = b.V.LengthSquared();
        // Scales the whole vector, so the direction survives the clamp.
        if (v2 > MaxLinearSpeed * MaxLinearSpeed)
            b.V *= MaxLinearSpeed / MathF.Sqrt(v2);
        float w2 = b.W.LengthSquared();
        if (w2 > MaxAngularSpeed * MaxAngularSpeed)
            b.W *= MaxAngularSpeed / MathF.Sqrt(w2);
        b.Force = Vector3.Zero;
        b.Torque = Vector3.Zero;
    }

    /// <summary>
    /// Whether a body can be moving: awake if dynamic, non-zero velocity if kinematic, never for
    /// static.
    /// </summary>
    private bool IsActive(in Body b) =>
        b.Type == BodyType.Dynamic ? b.Awake :
        b.Type == BodyType.Kinematic && (b.V != Vector3.Zero || b.W != Vector3.Zero);

    private void IntegratePositions(float dt)
    {
        for (int i = 0; i < _bodyCount; i++)
        {
            ref Body b = ref _bodies[i];
            if (!b.Alive || !b.Enabled || b.Type == BodyType.Static)
                continue;
            if (b.Type == BodyType.Kinematic && b.HasTarget)
            {
                // Lands exactly on the target instead of integrating the velocity, which would add
                // rounding error.
                b.Com = b.TargetPos + Vector3.Transform(b.LocalCom, b.TargetRot);
                b.Rotation = b.TargetRot;
                // TargetDriven stays set, so the next step stops the body unless a new target
                // arrives.
                b.HasTarget = false;
                continue;
            }
            if (!IsActive(b))
                continue;
            b.Com += b.V * dt;
            if (b.W != Vector3.Zero)
                b.Rotation = MathUtil.Integrate(b.Rotation, b.W, dt);
        }
    }

    private void FinishBodies()
    {
        for (int i = 0; i < _bodyCount; i++)
        {
            ref Body b = ref _bodies[i];
            if (!b.Alive || !b.Enabled || b.Type == BodyType.Static)
                continue;
            // The Com test catches bodies that were displaced but are not active, such as a
            // sleeping one moved by position correction.
            if (b.Com == b.StartCom && !IsActive(b))
                continue;
            // Inverse of Com = Position + rotated LocalCom; the shape poses below are built from
            // Position, so it comes first.
            b.Position = b.Com - Vector3.Transform(b.LocalCom, b.Rotation);
            for (int s = b.FirstShape; s >= 0; s = _shapes[s].Next)
                UpdateShapePose(s);
        }
    }
}
