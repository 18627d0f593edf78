using System.Numerics;
using Stuntway.Engine;

namespace Stuntway.Vehicles;

/// <summary>The particle looks of driving, shared by every car.</summary>
public static class EffectStyles
{
    public static readonly ParticleStyle TyreSmoke = new("Tyre smoke")
    {
        Life = 1.6f, SizeStart = 0.7f, SizeEnd = 3.2f, Gravity = -0.6f, Drag = 1.2f,
        ColorStart = new Rgba(235, 235, 238, 120), ColorEnd = new Rgba(215, 218, 225, 0),
    };

    public static readonly ParticleStyle Dust = new("Dust")
    {
        Life = 1.2f, SizeStart = 0.8f, SizeEnd = 3.5f, Gravity = 1.2f, Drag = 2.2f,
        ColorStart = new Rgba(196, 178, 150, 150), ColorEnd = new Rgba(210, 196, 172, 0),
    };

    public static readonly ParticleStyle Splash = new("Splash")
    {
        Life = 1.1f, SizeStart = 0.6f, SizeEnd = 1.8f, Gravity = 14f, Drag = 0.4f,
        ColorStart = new Rgba(235, 246, 255, 210), ColorEnd = new Rgba(190, 225, 245, 0),
    };

    public static readonly ParticleStyle Spark = new("Spark")
    {
        // Sized to read from the chase view, eight metres back: smaller ones were a few pixels there.
        Life = 0.6f, SizeStart = 0.3f, SizeEnd = 0.12f, Gravity = 9.8f, Drag = 0.8f, Stretch = 0.07f,
        // Covering, not adding: added light vanishes against the white walls it is struck from.
        ColorStart = new Rgba(255, 214, 90, 255), ColorEnd = new Rgba(255, 96, 20, 0),
    };

    public static readonly ParticleStyle NitroFlame = new("Nitro flame")
    {
        Life = 0.22f, LifeJitter = 0.4f, SizeStart = 0.55f, SizeEnd = 0.15f, Drag = 3f,
        ColorStart = new Rgba(140, 200, 255, 255), ColorEnd = new Rgba(255, 110, 30, 0), Blend = ParticleBlend.Additive,
    };

    public static readonly ParticleStyle SpeedStreak = new("Speed streak")
    {
        Life = 0.35f, LifeJitter = 0.2f, SizeStart = 0.05f, SizeEnd = 0.05f, Stretch = 0.09f,
        ColorStart = new Rgba(255, 255, 255, 110), ColorEnd = new Rgba(255, 255, 255, 0), Blend = ParticleBlend.Additive,
    };

    public static readonly ParticleStyle Debris = new("Debris")
    {
        Life = 1.3f, SizeStart = 0.28f, SizeEnd = 0.2f, Gravity = 12f, Drag = 0.3f,
        ColorStart = new Rgba(60, 62, 70, 255), ColorEnd = new Rgba(60, 62, 70, 0),
    };
}

/// <summary>
/// What a car leaves in the world as it drives: tyre smoke and marks when it slides, spins its
/// wheels or locks them under the handbrake; dust on a hard landing and a splash in the water;
/// sparks when it scrapes a wall; the nitro flame and, fast, streaks of air. Looks only: it reads
/// the car and the contacts and never pushes back, so the run is the same with it or without.
/// </summary>
public sealed class CarEffects : Behaviour
{
    /// <summary>Height of the sea's surface, for the splash (no water unless the game says so).</summary>
    public float WaterHeight { get; set; } = float.NegativeInfinity;

    /// <summary>Sideways speed (m/s) at which a wheel starts to smoke and mark.</summary>
    public const float SlideStart = 2.6f;

    /// <summary>Metres a mark piece covers before the next is laid.</summary>
    const float MarkStep = 0.45f;

    /// <summary>Forward speed above which air streaks by, m/s (about 86 km/h).</summary>
    public const float StreakSpeed = 24f;

    VehicleController? _car;
    CarLayout _layout = null!;
    readonly Vector3[] _lastMark = new Vector3[4];
    readonly bool[] _marking = new bool[4];
    float _smokeDue, _flameDue, _streakDue, _sparkDue;
    float _airborne;
    float _fallSpeed;
    bool _inWater;
    bool _bodyHitInAir;

    /// <summary>How hard the wheels slide this frame, 0 to 1 (tests and the sound read it).</summary>
    public float Slide { get; private set; }

    /// <summary>Counts of bursts since the car was made (tests read them).</summary>
    public int Landings { get; private set; }
    public int Splashes { get; private set; }
    public int Scrapes { get; private set; }

    /// <summary>Flights of more than <see cref="FlightSeconds"/> that ended on the wheels, the last one's air time and how upright it came down (1 = level).</summary>
    public int Flights { get; private set; }
    public float LastAirTime { get; private set; }
    public float LastLandingUpright { get; private set; }
    public const float FlightSeconds = 0.35f;

    /// <summary>Game seconds of the last hard landing and how fast the car came down, m/s.</summary>
    public float LastLandingTime { get; private set; } = float.NegativeInfinity;
    public float LastLandingSpeed { get; private set; }

    protected override void OnCreated()
    {
        _car = Owner.GetComponent<VehicleController>();
        _layout = CarBodies.Layout(_car?.CarNumber ?? 1);
    }

    protected override void OnEnabled()
    {
        for (int i = 0; i < 4; i++) _marking[i] = false;
        _airborne = 0f;
        _inWater = false;
        _scraping = false;
    }

    protected override void OnFrame()
    {
        float dt = Time.Delta;
        var car = _car;
        var model = car?.Model;
        var body = car?.Body;
        var scene = Owner.Scene;
        if (dt <= 0f || car == null || model == null || body == null || scene == null) return;
        var fx = scene.Effects;
        var t = Transform;
        var vel = body.Velocity;
        var right = t.Right;
        var fwd = t.Forward;
        float side = MathF.Abs(Vector3.Dot(vel, right));
        float speed = vel.Length();

        // Slide: sideways skating, a locked handbrake at speed, or wheelspin from a standing start.
        float slide = Math.Clamp((side - SlideStart) / 6f, 0f, 1f);
        if (car.Handbrake && speed > 4f) slide = MathF.Max(slide, 0.7f);
        Slide = model.Grounded ? slide : 0f;

        int contacts = 0;
        for (int w = 0; w < 4; w++)
        {
            var ws = model.GetWheel(w);
            if (!ws.Contact) { _marking[w] = false; continue; }
            contacts++;
            bool rear = w >= 2;
            float k = rear ? Slide : Slide * 0.6f;
            if (!rear && !car.Handbrake && side < SlideStart + 2f) k = 0f;
            if (ws.Slipping && speed < 7f && MathF.Abs(car.ThrottleInput) > 0.8f && rear) k = MathF.Max(k, 0.55f);
            var p = ws.ContactPoint + ws.ContactNormal * 0.025f;
            if (k <= 0.05f) { _marking[w] = false; continue; }
            if (!_marking[w]) { _marking[w] = true; _lastMark[w] = p; }
            else if (Vector3.DistanceSquared(p, _lastMark[w]) >= MarkStep * MarkStep)
            {
                var along = (p - _lastMark[w]) * 0.5f;
                if (along.LengthSquared() < 16f)
                {
                    var across = Vector3.Cross(ws.ContactNormal, along);
                    float len = across.Length();
                    if (len > 1e-5f)
                        fx.AddMark((p + _lastMark[w]) * 0.5f, across * (_layout.WheelWidth * 0.5f / len), along, 0.35f + 0.45f * k);
                }
                _lastMark[w] = p;
            }
            if (rear)
            {
                _smokeDue += dt * 34f * k;
                while (_smokeDue >= 1f)
                {
                    _smokeDue -= 1f;
                    var v = vel * 0.15f + new Vector3(0f, 0.8f, 0f) + fx.NextSpread() * 1.2f;
                    fx.Emit(EffectStyles.TyreSmoke, p + new Vector3(0f, 0.25f, 0f) + fx.NextSpread() * 0.2f, v);
                }
            }
        }

        // A landing after a real flight: dust in proportion to how hard it came down.
        if (contacts == 0)
        {
            _airborne += dt;
            _fallSpeed = MathF.Max(0f, -vel.Y);
        }
        else
        {
            if (_airborne > FlightSeconds)
            {
                Flights++;
                LastAirTime = _airborne;
                // A flight that ends on the roof or a corner of the body is no landing, however it settles.
                LastLandingUpright = _bodyHitInAir ? 0f : t.Up.Y;
            }
            if (_airborne > FlightSeconds && _fallSpeed > 3f)
            {
                Landings++;
                LastLandingTime = Time.Now;
                LastLandingSpeed = _fallSpeed;
                int n = Math.Clamp((int)(_fallSpeed * 3f), 10, 48);
                var at = t.Position;
                for (int i = 0; i < n; i++)
                {
                    var s = fx.NextSpread();
                    var o = right * (s.X * _layout.Width * 0.6f) + fwd * (s.Z * _layout.Length * 0.5f);
                    var v = new Vector3(s.X * 5f, 0.6f + MathF.Abs(s.Y) * 1.8f, s.Z * 5f) + vel * 0.25f;
                    fx.Emit(EffectStyles.Dust, at + o + new Vector3(0f, 0.3f, 0f), v);
                }
            }
            _airborne = 0f;
            _bodyHitInAir = false;
        }

        bool wet = t.Position.Y < WaterHeight + 0.5f;
        if (wet && !_inWater)
        {
            Splashes++;
            var at = new Vector3(t.Position.X, WaterHeight + 0.2f, t.Position.Z);
            for (int i = 0; i < 60; i++)
            {
                var s = fx.NextSpread();
                var v = new Vector3(s.X * 5f, 6f + MathF.Abs(s.Y) * 8f, s.Z * 5f) + vel * 0.15f;
                fx.Emit(EffectStyles.Splash, at + new Vector3(s.X * 1.5f, 0f, s.Z * 2f), v);
            }
        }
        _inWater = wet;

        if (car.NitroActive)
        {
            _flameDue += dt * 90f;
            var back = t.TransformPoint(new Vector3(0f, _layout.WheelRadius * 0.9f, -_layout.Length * 0.5f));
            while (_flameDue >= 1f)
            {
                _flameDue -= 1f;
                var s = fx.NextSpread();
                var o = right * (s.X > 0f ? 0.35f : -0.35f) + s * 0.05f;
                fx.Emit(EffectStyles.NitroFlame, back + o, vel - fwd * (9f + 3f * s.Y) + s * 0.6f);
            }
        }

        float fs = Vector3.Dot(vel, fwd);
        if (fs > StreakSpeed && car.Input == VehicleInput.Player)
        {
            _streakDue += dt * Math.Clamp((fs - StreakSpeed) * 2.5f, 0f, 60f);
            while (_streakDue >= 1f)
            {
                _streakDue -= 1f;
                var s = fx.NextSpread();
                // A shell around the car, ahead of it: the air it is about to pass through.
                var o = right * (s.X * 7f + MathF.CopySign(2.2f, s.X)) + new Vector3(0f, 0.6f + (s.Y + 1f) * 2.4f, 0f) + fwd * (10f + (s.Z + 1f) * 14f);
                fx.Emit(EffectStyles.SpeedStreak, t.Position + o, -vel * 0.45f);
            }
        }
        else _streakDue = 0f;
        if (_sparkDue > 0f) _sparkDue -= dt;
        if (_scraping) KeepScraping(t, vel, speed);
    }

    // The wall being scraped. Contacts are reported as they start, so a long rub along a barrier
    // is followed by a short ray back into it each frame, from the height it was struck at.
    bool _scraping;
    Vector3 _scrapeAway;
    float _scrapeReach, _scrapeHeight;

    void KeepScraping(Transform t, Vector3 vel, float speed)
    {
        var host = EngineHost.CurrentOrNull;
        if (speed < 3f || host == null || _car?.Body == null) { _scraping = false; return; }
        var from = t.Position + new Vector3(0f, _scrapeHeight, 0f);
        if (!host.Physics.Raycast(from, -_scrapeAway, _scrapeReach + 0.15f, out var hit, ~0, _car.Body)
            || Vector3.Dot(hit.Normal, _scrapeAway) < 0.7f)
        {
            _scraping = false;
            return;
        }
        if (_sparkDue <= 0f) Sparks(hit.Point, _scrapeAway, vel, speed, 0f);
    }

    public override void OnCollide(Contact contact)
    {
        var scene = Owner.Scene;
        if (scene == null || _car?.Body == null) return;
        if (_airborne > FlightSeconds) _bodyHitInAir = true;
        // The chassis rubbing the road it sits on is not a scrape; a wall, a barrier or a hazard is.
        if (MathF.Abs(contact.Normal.Y) > 0.7f && contact.OtherObject.Tag != "fail") return;
        var vel = _car.Body.Velocity;
        float speed = vel.Length();
        if (speed < 3f && contact.RelativeSpeed < 3f) return;
        // Out of the wall, towards the car: a spark born on the contact point sits inside the wall's face.
        var away = contact.Normal;
        var toCar = Transform.Position - contact.Point;
        if (Vector3.Dot(away, toCar) < 0f) away = -away;
        if (MathF.Abs(away.Y) < 0.5f)
        {
            _scraping = true;
            _scrapeAway = away;
            _scrapeReach = Vector3.Dot(toCar, away);
            _scrapeHeight = -toCar.Y;
        }
        if (_sparkDue > 0f) return;
        Sparks(contact.Point, away, vel, speed, contact.RelativeSpeed);
    }

    void Sparks(Vector3 point, Vector3 away, Vector3 vel, float speed, float impact)
    {
        _sparkDue = 0.04f;
        Scrapes++;
        var fx = Owner.Scene!.Effects;
        int n = Math.Clamp((int)(speed * 0.9f + impact * 1.5f), 10, 40);
        var tangent = vel - away * Vector3.Dot(vel, away);
        var at = point + away * 0.2f;
        for (int i = 0; i < n; i++)
        {
            var s = fx.NextSpread();
            var v = tangent * (0.4f + 0.3f * s.X) + away * (2f + 3f * MathF.Abs(s.Y)) + s * 3.5f + new Vector3(0f, 4f, 0f);
            fx.Emit(EffectStyles.Spark, at, v);
        }
    }
}
