using System.Numerics;

namespace Stuntway.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// FNV-1a hash over the exact bits of every live body's pose and velocities, in slot order. Equal hashes after the same
    /// scripted steps show the run was bit-identical; compare values printed by two processes to check across runs.
    /// </summary>
    public ulong ComputeStateHash()
    {
        ulong h = 14695981039346656037UL;
        for (int i = 0; i < _bodyCount; i++)
        {
            ref Body b = ref _bodies[i];
            if (!b.Alive)
                continue;
            h = Mix(h, (uint)i);
            h = Mix(h, b.Position);
            h = Mix(h, b.Rotation.X);
            h = Mix(h, b.Rotation.Y);
            h = Mix(h, b.Rotation.Z);
            h = Mix(h, b.Rotation.W);
            h = Mix(h, b.V);
            h = Mix(h, b.W);
            h = Mix(h, b.Awake ? 1u : 0u);
        }
        return h;
    }

    internal static ulong Mix(ulong h, uint v)
    {
        for (int k = 0; k < 4; k++)
        {
            h ^= (v >> (8 * k)) & 0xFF;
            h *= 1099511628211UL;
        }
        return h;
    }

    internal static ulong Mix(ulong h, float f) => Mix(h, BitConverter.SingleToUInt32Bits(f));
    internal static ulong Mix(ulong h, Vector3 v) => Mix(Mix(Mix(h, v.X), v.Y), v.Z);
}
