namespace Stuntway.Vehicles;

/// <summary>
/// The physics layer of roadside barriers. A car's body meets it; its wheels never stand on it, so a
/// car pressed against a barrier cannot climb its top on a wheel. Most of a barrier's collider is an
/// invisible extension over the wall that is drawn, so rays that stand for something seen (light
/// pools, shadows, the photo camera) pass it too.
/// </summary>
public static class Barriers
{
    /// <summary>The game's other own layers: 20 and 21 the magnet's, 22 slabs only wheels stand on, 24 the sea.</summary>
    public const int Layer = 23;

    /// <summary>Every layer but the barriers'.</summary>
    public const int AllButBarriers = ~(1 << Layer);
}
