/*
 * Tests the visual effects in two layers. The first tests use a bare `SceneEffects` and step it
 * with `BeginFrame` to check pool limits, allocation and ageing. The rest build a small physics
 * scene with `Ground`, where a script supplies the car's input at each step, and check the
 * shadows, tyre marks, sparks, dust and splashes that the car's own components feed into the
 * scene's effects. Their distances and timings depend on the ground's top lying at y = 0 and on
 * the script's clock.
 */
using System.Numerics;
using Stuntway.Engine;
using Stuntway.Tests.Engine;
using Stuntway.Vehicles;

namespace Stuntway.Tests.Vehicles;

public class EffectsTests
{
    /// <summary>
    /// With no jitter each puff lives exactly one second, so the ageing test can tell when it must
    /// be gone.
    /// </summary>
    static readonly ParticleStyle Puff = new("Test puff") { Life = 1f, LifeJitter = 0f };

    [Fact]
    public void The_pools_stay_at_their_capacity_and_a_steady_frame_allocates_nothing()
    {
        // Each pool is filled three times over, so it has to recycle or refuse entries and can
        // neither grow nor throw.
        var fx = new SceneEffects();
        for (int i = 0; i < SceneEffects.ParticleCapacity * 3; i++) fx.Emit(Puff, new Vector3(i, 0, 0), new Vector3(0, 1, 0));
        for (int i = 0; i < SceneEffects.MarkCapacity * 3; i++) fx.AddMark(new Vector3(0, 0, i), Vector3.UnitX, Vector3.UnitZ, 0.5f);
        for (int i = 0; i < SceneEffects.ShadowCapacity * 3; i++) fx.AddShadow(Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, 0.5f);
        Assert.Equal(SceneEffects.ParticleCapacity, fx.ParticleCount);
        Assert.Equal(SceneEffects.MarkCapacity, fx.MarkCount);
        Assert.Equal(SceneEffects.ShadowCapacity, fx.Shadows.Length);
        // The newest marks survive a full ring: the last one laid is the last one held.
        Assert.Equal(SceneEffects.MarkCapacity * 3 - 1, fx.MarkAt(fx.MarkCount - 1).Centre.Z);

        // One frame runs before the measurement starts, so first-time work is not charged to the
        // steady state.
        fx.BeginFrame(0.01f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // 300 frames at 1/60 s make five seconds, far longer than a puff's one-second life, so
        // expiry and reuse of slots are measured along with emission. The byte counter belongs to
        // this thread, so tests running in parallel do not disturb it.
        for (int frame = 0; frame < 300; frame++)
        {
            for (int i = 0; i < 20; i++) fx.Emit(Puff, fx.NextSpread(), fx.NextSpread());
            fx.AddMark(Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, 0.5f);
            fx.AddShadow(Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, 0.5f);
            fx.BeginFrame(1f / 60f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Particles_age_only_while_time_runs_and_marks_hold_then_fade_away()
    {
        var fx = new SceneEffects();
        fx.Emit(Puff, Vector3.Zero, new Vector3(0, 2, 0));
        fx.AddMark(Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, 0.8f);
        fx.AddShadow(Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, 0.5f);
        // A step of zero is what a paused game produces: the particle must neither age nor move.
        fx.BeginFrame(0f);
        Assert.Equal(1, fx.ParticleCount);
        Assert.Equal(0f, fx.Particles[0].Age);
        Assert.Empty(fx.Shadows.ToArray()); // a shadow lasts one frame, paused or not
        // Half a second at 2 m/s upwards gives 1 m.
        fx.BeginFrame(0.5f);
        Assert.Equal(1f, fx.Particles[0].Position.Y, 3);
        // The age is now 1.1 s, past the one-second life.
        fx.BeginFrame(0.6f);
        Assert.Equal(0, fx.ParticleCount);

        Assert.Equal(0.8f, fx.MarkOpacity(fx.MarkAt(0)), 3);
        // The mark is already 1.1 s old, so this step takes it to the end of its hold plus half
        // the fade. Half of its 0.8 opacity is 0.4.
        fx.BeginFrame(SceneEffects.MarkHold - 1.1f + SceneEffects.MarkFade * 0.5f);
        Assert.Equal(0.4f, fx.MarkOpacity(fx.MarkAt(0)), 2);
        fx.BeginFrame(SceneEffects.MarkFade * 0.5f + 0.01f);
        Assert.Equal(0, fx.MarkCount);
    }

    /// <summary>A wide flat ground at y = 0 and one car held by a script; the sun travels down and forward, 0.4 m for every metre down.</summary>
    static (HeadlessHost host, VehicleController car) Ground(Vector3 carAt, Func<float, DriveInput> script, Action<Scene>? extra = null)
    {
        VehicleController? car = null;
        var host = EngineTestKit.HostWith(s =>
        {
            s.Environment.SunDirection = Vector3.Normalize(new Vector3(0f, -1f, 0.4f));
            var ground = new SceneObject("Ground");
            // Centred half a metre down and one metre thick, the box has its top at y = 0. It
            // reaches from z = -500 to z = 1500, leaving room for a long run forwards.
            ground.Transform.LocalPosition = new Vector3(0, -0.5f, 500f);
            ground.Transform.LocalScale = new Vector3(400, 1, 2000);
            ground.AddComponent(new BoxCollider { Friction = 0.9f });
            car = VehicleFactory.Create(1, "Car", carAt, Quaternion.Identity, isPlayer: true, tag: "Anim");
            extra?.Invoke(s);
        });
        float t = 0f;
        // The script sees time 0 on its first call and then advances by one fixed physics step per
        // call, so its timing follows the simulation and not the rendered frames. `car` was
        // assigned inside the scene callback, which must therefore have run by now.
        car!.StepInput = () => { var d = script(t); t += Clock.FixedDelta; return d; };
        return (host, car);
    }

    [Theory]
    [InlineData(0.8f)]
    [InlineData(6f)]
    [InlineData(20f)]
    public void A_car_in_the_air_casts_its_shadow_along_the_sun_onto_the_ground_far_below(float height)
    {
        var (host, car) = Ground(new Vector3(0, height, 0), _ => default);
        using (host)
        {
            // Two frames are enough for the caster to place a shadow while the car has hardly
            // begun to fall.
            host.RunFrames(2);
            var caster = car.Owner.GetComponent<ShadowCaster>()!;
            var scene = car.Owner.Scene!;
            Assert.True(caster.HasShadow);
            var shadow = Assert.Single(scene.Effects.Shadows.ToArray());
            // The hit point must lie on the ground's top. The sideways offset checked next grows
            // with height: a ray starting 20 m up lands about 8 m further forward.
            Assert.Equal(0f, caster.LastPoint.Y, 2);
            // Along the light: 0.4 m forward for every metre of drop from where the ray starts.
            var from = car.Transform.TransformPoint(caster.Centre);
            Assert.Equal(from.Y * 0.4f, caster.LastPoint.Z - from.Z, 1);
            Assert.Equal(from.X, caster.LastPoint.X, 2);
            // Flat on the ground, just above it, and as wide as the car.
            Assert.InRange(shadow.Centre.Y, 0.01f, 0.1f);
            Assert.Equal(0f, shadow.HalfX.Y, 3);
            Assert.True(shadow.HalfX.Length() >= CarBodies.Layout(1).Width * 0.5f - 0.01f);
            // At 0.8 m the car is practically on its wheels and the shadow keeps its full
            // darkness; from 6 m and 20 m it must be paler.
            if (height > 1f) Assert.True(shadow.Opacity < caster.Darkness, "a shadow far below is paler than one under the wheels");
            else Assert.Equal(caster.Darkness, shadow.Opacity, 1);
        }
    }

    [Fact]
    public void A_low_sun_still_casts_the_shadow_close_under_a_flying_car()
    {
        var (host, car) = Ground(new Vector3(0, 20f, 0), _ => default);
        using (host)
        {
            // Taken literally this sun would throw the shadow 5 m aside for every metre of drop,
            // about 100 m from this height. It is changed after the scene is built, so the caster
            // has to read the current direction each time.
            car.Owner.Scene!.Environment.SunDirection = Vector3.Normalize(new Vector3(1f, -0.2f, 0f));
            host.RunFrames(2);
            var caster = car.Owner.GetComponent<ShadowCaster>()!;
            var from = car.Transform.TransformPoint(caster.Centre);
            Assert.True(caster.HasShadow);
            // The tangent of 25 degrees is about 0.47, so from 20 m the shadow may lie between 6 m
            // and roughly 9.4 m to the side.
            float aside = caster.LastPoint.X - from.X;
            // Towards the sun's side, but no further than 25 degrees off the vertical.
            Assert.InRange(aside, 0.3f * from.Y, MathF.Tan(25f * MathF.PI / 180f) * from.Y + 0.05f);
        }
    }

    [Fact]
    public void A_handbrake_slide_leaves_marks_and_smoke_that_straight_driving_does_not()
    {
        // The input script captures this flag, so setting it later changes the driving in the
        // middle of the run without rebuilding the scene.
        bool slide = false;
        var (host, car) = Ground(new Vector3(0, 0.8f, 0), _ => slide ? new DriveInput(1f, 0.5f, 0f, true, false) : new DriveInput(0f, 1f, 0f, false, false));
        using (host)
        {
            var fx = car.Owner.Scene!.Effects;
            // Marks made while pulling away fall into these three seconds and so into
            // `marksBefore`; the next two seconds of straight driving must add none.
            host.RunSeconds(3f);
            int marksBefore = fx.MarkCount;
            host.RunSeconds(2f);
            Assert.True(car.speed > 40f, $"only {car.speed} km/h");
            Assert.Equal(marksBefore, fx.MarkCount);
            Assert.DoesNotContain(fx.Particles.ToArray(), p => p.Style == EffectStyles.TyreSmoke);

            slide = true;
            host.RunSeconds(1.2f);
            // Marks are indexed from the oldest, so those of the slide start at `marksBefore`, and
            // the loop below checks just them.
            Assert.True(fx.MarkCount - marksBefore >= 8, $"{fx.MarkCount - marksBefore} marks");
            Assert.Contains(fx.Particles.ToArray(), p => p.Style == EffectStyles.TyreSmoke);
            // The marks lie on the road under the wheels, not in the air.
            for (int i = marksBefore; i < fx.MarkCount; i++) Assert.InRange(fx.MarkAt(i).Centre.Y, 0f, 0.08f);
        }
    }

    /// <summary>A wall along the course on the car's right, its face <paramref name="face"/> m from the car's centre line.</summary>
    static Action<Scene> WallAt(float face) => s =>
    {
        var wall = new SceneObject("Wall");
        // The box is 1 m wide, so a centre half a metre beyond `face` puts its near side exactly
        // at `face`. It stands from y = 0 to 2 and runs from z = 0 to 1000.
        wall.Transform.LocalPosition = new Vector3(face + 0.5f, 1f, 500f);
        wall.Transform.LocalScale = new Vector3(1f, 2f, 1000f);
        wall.AddComponent(new BoxCollider { Friction = 0.3f });
    };

    [Fact]
    public void Scraping_a_wall_throws_sparks_all_along_it_and_stops_when_the_car_leaves_it()
    {
        // Held a few degrees into the wall after two seconds, so it rubs along it at speed; away from it after four.
        VehicleController? held = null;
        float now = 0f;
        var (host, car) = Ground(new Vector3(0, 0.8f, 0), t =>
        {
            now = t;
            if (t < 2f || held == null) return new DriveInput(0f, 1f, 0f, false, false);
            // Steers towards a target heading: the dot product with the car's right-hand vector is
            // the sine of the heading error, multiplied by 4 and clamped. A car pointing straight
            // ahead gets about 0.14 × 4 = 0.55 of right lock towards the wall, and after four
            // seconds -0.45 × 4, clamped to full left.
            var into = Vector3.Normalize(new Vector3(t < 4f ? 0.14f : -0.5f, 0f, 1f));
            return new DriveInput(Math.Clamp(Vector3.Dot(into, held.Transform.Right) * 4f, -1f, 1f), 1f, 0f, false, false);
        }, WallAt(3.5f));
        // The script needs the car, but the car exists only once `Ground` returns. Until this
        // assignment the null check keeps the script driving straight.
        held = car;
        using (host)
        {
            var effects = car.Owner.GetComponent<CarEffects>()!;
            var fx = car.Owner.Scene!.Effects;
            host.RunSeconds(2f);
            Assert.Equal(0, effects.Scrapes);
            Assert.True(host.RunUntil(() => effects.Scrapes > 0, 2f), "never touched the wall");
            Assert.Contains(fx.Particles.ToArray(), p => p.Style == EffectStyles.Spark);
            // Rubbing on along the wall keeps throwing them, not only where it was first struck.
            int first = effects.Scrapes;
            // The wait for first contact took an unknown time, so the rest is worked out from the
            // script's clock. It stops just short of 4 s, when the script turns away.
            host.RunSeconds(3.95f - now);
            Assert.True(car.speed > 30f, $"stopped against the wall at {car.speed} km/h");
            Assert.True(effects.Scrapes - first >= 10, $"{effects.Scrapes - first} bursts along the wall");
            // An age below 0.1 s proves these sparks are fresh and not left over from the first
            // contact.
            Assert.Contains(fx.Particles.ToArray(), p => p.Style == EffectStyles.Spark && p.Age < 0.1f);
            // Steered off it: no more.
            host.RunSeconds(1.5f);
            int away = effects.Scrapes;
            // The 1.5 s before this let the car get clear; the count must then stand still for a
            // whole second. With the wall's face at x = 3.5, a position below 2 shows that the car
            // really left it.
            host.RunSeconds(1f);
            Assert.True(car.Transform.Position.X < 2f, $"still at the wall, x = {car.Transform.Position.X}");
            Assert.Equal(away, effects.Scrapes);
        }
    }

    /// <summary>
    /// From 0.8 m the car merely settles onto its wheels, which must not count as a landing; from 6
    /// m it must count exactly once. Both rows expect no splash, since the ground lies at its usual
    /// height.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 0, 0)]
    [InlineData(6f, 1, 0)]
    public void A_hard_landing_raises_dust_and_a_fall_into_the_water_splashes(float height, int landings, int splashes)
    {
        var (host, car) = Ground(new Vector3(0, height, 0), _ => default);
        using (host)
        {
            var effects = car.Owner.GetComponent<CarEffects>()!;
            bool dust = false;
            // Dust is looked for after every frame, because a puff raised on impact may have
            // expired by the end of the 150 frames.
            for (int i = 0; i < 150; i++)
            {
                host.RunFrames(1);
                dust |= car.Owner.Scene!.Effects.Particles.ToArray().Any(p => p.Style == EffectStyles.Dust);
            }
            Assert.Equal(landings, effects.Landings);
            Assert.Equal(splashes, effects.Splashes);
            Assert.Equal(landings > 0, dust);
        }
    }

    /// <summary>
    /// The water line is lifted to 1.5 m, between the starting height of 3 m and the ground. The
    /// car falls through it and then stays below it, so two more seconds show that the crossing
    /// makes the splash and being under water does not repeat it.
    /// </summary>
    [Fact]
    public void A_car_that_drops_below_the_water_line_splashes_once()
    {
        var (host, car) = Ground(new Vector3(0, 3f, 0), _ => default);
        using (host)
        {
            var effects = car.Owner.GetComponent<CarEffects>()!;
            effects.WaterHeight = 1.5f;
            Assert.True(host.RunUntil(() => effects.Splashes > 0, 2f), "no splash");
            Assert.Contains(car.Owner.Scene!.Effects.Particles.ToArray(), p => p.Style == EffectStyles.Splash);
            host.RunSeconds(2f);
            Assert.Equal(1, effects.Splashes);
        }
    }
}
