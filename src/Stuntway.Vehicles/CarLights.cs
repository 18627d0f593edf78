using System.Numerics;
using Stuntway.Engine;

namespace Stuntway.Vehicles;

/// <summary>
/// Lamps that work: the taillights brighten and glow while the car brakes, and when the sun is low
/// (dusk, night) the headlights glow and throw a pool of light on the road ahead.
/// </summary>
public sealed class CarLights : Behaviour
{
    /// <summary>Sun heights (the light's downward share) under which the headlights come on.</summary>
    public const float NightSun = 0.25f;

    static readonly Rgba TailDim = Rgba.Hex(0x9A1A1A), TailBright = Rgba.Hex(0xFF3A30);

    public static readonly ParticleStyle BrakeGlow = new("Brake glow")
    {
        Life = 0.001f, LifeJitter = 0f, SizeStart = 0.75f, SizeEnd = 0.75f,
        ColorStart = new Rgba(255, 40, 30, 150), ColorEnd = new Rgba(255, 40, 30, 150), Blend = ParticleBlend.Additive,
    };

    public static readonly ParticleStyle HeadGlow = new("Headlight glow")
    {
        Life = 0.001f, LifeJitter = 0f, SizeStart = 1.1f, SizeEnd = 1.1f,
        ColorStart = new Rgba(255, 244, 214, 170), ColorEnd = new Rgba(255, 244, 214, 170), Blend = ParticleBlend.Additive,
    };

    VehicleController? _car;
    Material? _tail;
    Transform? _tailL, _tailR, _headL, _headR;

    /// <summary>What the lamps showed this frame (tests read them).</summary>
    public bool Braking { get; private set; }
    public bool HeadlightsOn { get; private set; }

    protected override void OnCreated()
    {
        _car = Owner.GetComponent<VehicleController>();
        _tailL = Find("Taillight L");
        _tailR = Find("Taillight R");
        _headL = Find("Headlight L");
        _headR = Find("Headlight R");
        _tail = _tailL?.Owner.GetComponent<MeshRenderer>()?.Material;
        if (_tail != null) _tail.Color = TailDim;
    }

    Transform? Find(string name)
    {
        var body = Owner.ChildCount > 0 ? Owner.GetChild(0) : null;
        return body?.FindChild(name)?.Transform;
    }

    protected override void OnFrame()
    {
        var scene = Owner.Scene;
        if (_car == null || scene == null) return;
        var fx = scene.Effects;
        // The pedal brakes while the car still rolls forward (past that it reverses); the finish's brake and the handbrake always do.
        bool braking = _car.brakeInput > 0.05f || _car.Handbrake || (_car.ThrottleInput < -0.05f && _car.ForwardSpeed > 0.3f);
        if (braking != Braking && _tail != null) _tail.Color = braking ? TailBright : TailDim;
        Braking = braking;
        var t = Transform;
        if (braking && Time.Delta > 0f)
        {
            if (_tailL != null) fx.Emit(BrakeGlow, _tailL.Position - t.Forward * 0.08f, Vector3.Zero);
            if (_tailR != null) fx.Emit(BrakeGlow, _tailR.Position - t.Forward * 0.08f, Vector3.Zero);
        }
        var sun = scene.Environment.SunDirection;
        HeadlightsOn = sun.LengthSquared() > 0f && -Vector3.Normalize(sun).Y < NightSun;
        if (!HeadlightsOn) return;
        if (Time.Delta > 0f)
        {
            if (_headL != null) fx.Emit(HeadGlow, _headL.Position + t.Forward * 0.1f, Vector3.Zero);
            if (_headR != null) fx.Emit(HeadGlow, _headR.Position + t.Forward * 0.1f, Vector3.Zero);
        }
        // The beam's pool on the road: a ray down from a point ahead finds the surface.
        var host = EngineHost.CurrentOrNull;
        var ahead = t.Position + t.Forward * 9f + new Vector3(0f, 2f, 0f);
        if (host != null && host.Physics.Raycast(ahead, new Vector3(0f, -1f, 0f), 6f, out var hit, Barriers.AllButBarriers, _car.Body))
        {
            var n = hit.Normal;
            var fwd = Vector3.Normalize(t.Forward - n * Vector3.Dot(t.Forward, n));
            var right = Vector3.Cross(n, fwd);
            fx.AddGlow(hit.Point + n * 0.05f, right * 4.2f, fwd * 8f, new Rgba(255, 236, 190, 95));
        }
    }
}
