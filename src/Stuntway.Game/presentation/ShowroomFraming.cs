using System.Numerics;
using Stuntway.Engine;
using Stuntway.Vehicles;

namespace Stuntway.Game.Presentation;

/// <summary>
/// Keeps the car on show whole in the showroom's free middle, between the header and the buttons:
/// the camera keeps its angle and slides along its view to the distance that car needs (a tall
/// truck stands further off than a low coupe), and aims a little below the car so the car sits
/// above the centre, clear of the title above and the price below.
/// </summary>
public sealed class ShowroomFraming : Behaviour
{
    public SceneObject[] Cars = [];
    public Vector3 Mid;

    /// <summary>Share of the view's height the car may fill, and how far above the centre it sits (share of half the height).</summary>
    public const float HeightShare = 0.52f, Lift = 0.2f;

    Vector3 _dir;
    float _distance = -1f;

    /// <summary>The distance the camera is heading for (tests read it).</summary>
    public float Target { get; private set; }

    protected override void OnStart() => _dir = Vector3.Normalize(Transform.Position - Mid);

    protected override void OnLateFrame()
    {
        int n = 0;
        for (int i = 0; i < Cars.Length; i++)
            if (Cars[i].ActiveSelf) { n = i + 1; break; }
        if (n == 0 || Owner.GetComponent<Camera>() is not { } cam) return;
        var layout = CarBodies.Layout(n);
        float tanHalf = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        // Seen from above at the camera's pitch, the car's depth adds to its height on screen.
        float pitch = MathF.Asin(Math.Clamp(_dir.Y, -1f, 1f));
        float apparent = layout.Height * MathF.Cos(pitch) + MathF.Max(layout.Length, layout.Width) * MathF.Sin(pitch) + 0.35f;
        Target = apparent / (2f * tanHalf * HeightShare);
        _distance = _distance < 0f ? Target : _distance + (Target - _distance) * MathF.Min(1f, Time.RealDelta * 4f);
        var centre = Mid + new Vector3(0f, layout.Height * 0.5f, 0f);
        Transform.Position = centre + _dir * _distance;
        Transform.LookAt(centre);
        Transform.LookAt(centre - Transform.Up * (Lift * _distance * tanHalf));
    }
}
