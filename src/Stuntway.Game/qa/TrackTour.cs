using System.Collections;
using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Scenes;
using Stuntway.Vehicles;

namespace Stuntway.Game.Qa;

/// <summary>
/// The "track" tour: drives the test track with scripted keys and saves three pictures: the car at
/// rest, mid-jump over the gap, and in a banked corner.
/// </summary>
public static class TrackTour
{
    public const string Name = "track";

    public static IEnumerator Create(string dir)
    {
        var host = EngineHost.Current;
        if (host.Scenes.Active?.Name != "track")
        {
            host.Scenes.Load(GameSetup.TrackIndex);
            yield return null;
            yield return null;
        }
        var car = SceneObject.Find("PlayerCar")!.GetComponent<VehicleController>()!;
        var cam = SceneObject.Find("DynCamera")!.GetComponent<ChaseCamera>()!;
        yield return Wait.RealSeconds(1.5f);
        yield return Wait.EndOfFrame;
        Tours.Capture(dir, "track-rest");

        // The jump lane runs straight along +Z from the origin: hold the throttle key and fly.
        car.Teleport(new Vector3(0, 0.9f, -30f), Quaternion.Identity);
        cam.Snap();
        car.maxspeed = 110f;
        host.Input.Script(Key.Up, true);
        float limit = Time.RealNow + 15f;
        while (Time.RealNow < limit && !(car.Transform.Position.Z > TrackScene.KickerEndZ + 4f && !car.Grounded))
            yield return null;
        yield return Wait.EndOfFrame;
        Tours.Capture(dir, "track-jump");
        yield return Wait.RealSeconds(2.5f);
        host.Input.Script(Key.Up, false);

        // Into the far corner: throttle, then steer right when the bank begins.
        car.Teleport(new Vector3(-TrackScene.HalfWidth, 0.9f, 150f), Quaternion.Identity);
        cam.Snap();
        host.Input.Script(Key.Up, true);
        limit = Time.RealNow + 20f;
        while (Time.RealNow < limit)
        {
            var p = car.Transform.Position;
            var toCentre = new Vector3(0, 0, TrackScene.StraightLength) - new Vector3(p.X, 0, p.Z);
            bool inCorner = p.Z > TrackScene.StraightLength;
            // Keep the car on the ring: aim along the bend's tangent, turned in by how far out the car is.
            float r = toCentre.Length();
            var inward = r > 0.1f ? toCentre / r : Vector3.UnitX;
            var tangent = new Vector3(-inward.Z, 0, inward.X);
            if (Vector3.Dot(tangent, car.Transform.Forward) < 0) tangent = -tangent;
            var aim = Vector3.Normalize(tangent + inward * Math.Clamp((r - TrackScene.HalfWidth) * 0.15f, -0.6f, 0.6f));
            var local = car.Transform.InverseTransformDirection(aim);
            float angle = MathF.Atan2(local.X, local.Z) * 180f / MathF.PI;
            host.Input.Script(Key.Right, inCorner && angle > 1.5f);
            host.Input.Script(Key.Left, inCorner && angle < -1.5f);
            host.Input.Script(Key.Up, car.speed < (inCorner ? 48f : 60f));
            if (inCorner && p.X > -TrackScene.HalfWidth * 0.6f) break;
            yield return null;
        }
        yield return Wait.EndOfFrame;
        Tours.Capture(dir, "track-corner");
        host.Input.ReleaseAll();
    }
}
