/*
 * Groups body slots with a union-find that is rebuilt on each call, then decides sleep per group.
 * UpdateSleep advances the rest timers, joins slots across touching manifolds, reduces each group
 * to its shortest timer and finally puts to sleep the groups that have waited long enough. Find
 * gives the root that stands for a group in the last three of these stages. Step calls this last,
 * so the speeds tested are the solved ones.
 */
using System.Numerics;

namespace Stuntway.Physics;

// Sleep: islands of touching dynamic bodies, put to sleep together once all have rested TimeToSleep.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Parent slot per body slot; a root is its own parent.
    /// </summary>
    private int[] _island = new int[16];
    /// <summary>
    /// Shortest rest timer per group, meaningful only at root slots.
    /// </summary>
    private float[] _islandMin = new float[16];

    private int Find(int i)
    {
        while (_island[i] != i)
        {
            // Path halving: with 3->2->1->0, Find(3) relinks 3 to 1, jumps to 1 and ends at 0, so
            // later lookups are shorter.
            _island[i] = _island[_island[i]];
            i = _island[i];
        }
        return i;
    }

    private void UpdateSleep(float dt)
    {
        if (_island.Length < _bodyCount)
        {
            // Old contents can be dropped because both arrays are refilled for the used slots
            // below.
            _island = new int[Math.Max(_bodyCount, _island.Length * 2)];
            _islandMin = new float[_island.Length];
        }
        float lin2 = SleepLinearSpeed * SleepLinearSpeed, ang2 = SleepAngularSpeed * SleepAngularSpeed;
        for (int i = 0; i < _bodyCount; i++)
        {
            _island[i] = i;
            ref Body b = ref _bodies[i];
            if (!b.Alive || !b.Enabled || b.Type != BodyType.Dynamic || !b.Awake)
                continue;
            if (!b.AllowSleep || b.V.LengthSquared() > lin2 || b.W.LengthSquared() > ang2)
                b.SleepTime = 0;
            else
                b.SleepTime += dt;
        }
        for (int mi = 0; mi < _manifolds.Count; mi++)
        {
            ref Manifold m = ref _manifolds[mi];
            if (!m.Active || !m.Touching)
                continue;
            ref Body a = ref _bodies[m.BodyA];
            ref Body b = ref _bodies[m.BodyB];
            // Only dynamic pairs are joined. A static floor must not link bodies, or two separate
            // stacks on it would keep each other awake.
            if (a.Type == BodyType.Dynamic && b.Type == BodyType.Dynamic)
            {
                int ra = Find(m.BodyA), rb = Find(m.BodyB);
                if (ra != rb)
                {
                    if (ra < rb)
                        _island[rb] = ra;
                    else
                        _island[ra] = rb;
                }
            }
            else if (a.Type == BodyType.Kinematic && IsActive(a))
                b.SleepTime = 0;
            else if (b.Type == BodyType.Kinematic && IsActive(b))
                a.SleepTime = 0;
        }
        for (int i = 0; i < _bodyCount; i++)
            _islandMin[i] = float.MaxValue;
        for (int i = 0; i < _bodyCount; i++)
        {
            ref Body b = ref _bodies[i];
            if (!b.Alive || !b.Enabled || b.Type != BodyType.Dynamic || !b.Awake)
                continue;
            int r = Find(i);
            // One restless member holds back its whole group: timers 0.6 and 0.1 give 0.1, below
            // the default 0.5.
            _islandMin[r] = MathF.Min(_islandMin[r], b.SleepTime);
        }
        for (int i = 0; i < _bodyCount; i++)
        {
            ref Body b = ref _bodies[i];
            if (!b.Alive || !b.Enabled || b.Type != BodyType.Dynamic || !b.Awake)
                continue;
            if (_islandMin[Find(i)] >= TimeToSleep)
            {
                b.Awake = false;
                // Wake does not touch velocities, so leftover motion would resume on waking.
                b.V = Vector3.Zero;
                b.W = Vector3.Zero;
            }
        }
    }
}
