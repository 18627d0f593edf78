using System.Numerics;

namespace Stuntway.Engine;

/// <summary>How a particle's colour meets what is behind it.</summary>
public enum ParticleBlend : byte
{
    /// <summary>Smoke, dust, debris: covers what is behind.</summary>
    Alpha,
    /// <summary>Sparks, flame, streaks: adds light.</summary>
    Additive,
}

/// <summary>
/// The look and motion of one kind of particle. Styles are made once (static readonly in the
/// game) and shared; a particle only points at its style.
/// </summary>
public sealed class ParticleStyle
{
    public ParticleStyle(string name) => Name = name;

    public string Name { get; }

    /// <summary>Seconds a particle lives; each one varies by up to <see cref="LifeJitter"/> of it.</summary>
    public float Life { get; init; } = 1f;
    public float LifeJitter { get; init; } = 0.3f;

    /// <summary>Diameter in metres at birth and at death.</summary>
    public float SizeStart { get; init; } = 0.5f;
    public float SizeEnd { get; init; } = 1.5f;

    /// <summary>Colour (alpha included) at birth and at death.</summary>
    public Rgba ColorStart { get; init; } = Rgba.White;
    public Rgba ColorEnd { get; init; } = Rgba.White.WithAlpha((byte)0);

    /// <summary>Downward acceleration in m/s² (negative rises, like hot smoke).</summary>
    public float Gravity { get; init; }

    /// <summary>Fraction of velocity lost per second.</summary>
    public float Drag { get; init; }

    /// <summary>Seconds of travel drawn as the particle's length (sparks, streaks); 0 draws a round puff.</summary>
    public float Stretch { get; init; }

    public ParticleBlend Blend { get; init; }
}

/// <summary>One live particle: where it is, how it moves and how old it is.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Life;
    public ParticleStyle Style;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float T => Age / Life;
}

/// <summary>
/// A quad lying on a surface: centre and the two half-axes in the surface's plane (world space).
/// Shadows are made fresh every frame; tyre marks stay in a ring and fade.
/// </summary>
public struct GroundQuad
{
    public Vector3 Centre;
    public Vector3 HalfX;
    public Vector3 HalfZ;
    /// <summary>0 to 1 darkness (shadows) or opacity (marks).</summary>
    public float Opacity;
    /// <summary>Game seconds of the scene's effects clock when it was laid (marks fade by age).</summary>
    public float Born;
}

/// <summary>
/// A scene's particles, tyre marks and the shadows of this frame, in fixed pools: nothing is
/// allocated once the scene exists. When a pool is full the oldest entry makes room. Stepped by
/// the frame loop at the start of each frame with the game's delta, so everything stands still
/// while time does (pause) and the effects of one frame are all emitted before it is drawn.
/// </summary>
public sealed class SceneEffects
{
    public const int ParticleCapacity = 1536;
    public const int MarkCapacity = 1200;
    public const int ShadowCapacity = 96;
    public const int GlowCapacity = 64;

    /// <summary>Seconds a tyre mark stays at full strength, then the seconds it takes to fade.</summary>
    public const float MarkHold = 10f, MarkFade = 5f;

    readonly Particle[] _particles = new Particle[ParticleCapacity];
    int _particleCount;
    int _nextReplace;
    readonly GroundQuad[] _marks = new GroundQuad[MarkCapacity];
    int _markHead;
    int _markCount;
    readonly GroundQuad[] _shadows = new GroundQuad[ShadowCapacity];
    int _shadowCount;
    readonly GroundQuad[] _glows = new GroundQuad[GlowCapacity];
    readonly Rgba[] _glowColors = new Rgba[GlowCapacity];
    int _glowCount;
    uint _jitter = 0x9E3779B9u;

    /// <summary>Game seconds since the scene started, as the effects saw them.</summary>
    public float Now { get; private set; }

    public int ParticleCount => _particleCount;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _particleCount);

    public int MarkCount => _markCount;

    /// <summary>The live marks, oldest first (<paramref name="index"/> from 0 to <see cref="MarkCount"/> - 1).</summary>
    public ref readonly GroundQuad MarkAt(int index) => ref _marks[(_markHead - _markCount + index + MarkCapacity) % MarkCapacity];

    public ReadOnlySpan<GroundQuad> Shadows => _shadows.AsSpan(0, _shadowCount);

    /// <summary>Pools of light on the ground for this frame (headlights), and their colours.</summary>
    public ReadOnlySpan<GroundQuad> Glows => _glows.AsSpan(0, _glowCount);
    public ReadOnlySpan<Rgba> GlowColors => _glowColors.AsSpan(0, _glowCount);

    /// <summary>
    /// Adds a particle. A full pool replaces a particle in turn, so a burst never stops older
    /// smoke from being drawn all at once.
    /// </summary>
    public void Emit(ParticleStyle style, Vector3 position, Vector3 velocity)
    {
        if (!float.IsFinite(position.X + position.Y + position.Z + velocity.X + velocity.Y + velocity.Z)) return;
        int i;
        if (_particleCount < ParticleCapacity) i = _particleCount++;
        else { i = _nextReplace; _nextReplace = (_nextReplace + 1) % ParticleCapacity; }
        float life = style.Life * (1f - style.LifeJitter * Next01());
        _particles[i] = new Particle { Position = position, Velocity = velocity, Age = 0f, Life = MathF.Max(0.001f, life), Style = style };
    }

    /// <summary>A value in [0, 1) from the pool's own sequence (looks only: never touches the game's random source).</summary>
    public float Next01()
    {
        _jitter ^= _jitter << 13; _jitter ^= _jitter >> 17; _jitter ^= _jitter << 5;
        return (_jitter >> 8) * (1f / 16777216f);
    }

    /// <summary>A vector in the unit cube around zero, for spreading bursts.</summary>
    public Vector3 NextSpread() => new(Next01() * 2f - 1f, Next01() * 2f - 1f, Next01() * 2f - 1f);

    /// <summary>Lays a tyre mark; the oldest is overwritten when the ring is full.</summary>
    public void AddMark(Vector3 centre, Vector3 halfAcross, Vector3 halfAlong, float opacity)
    {
        _marks[_markHead] = new GroundQuad { Centre = centre, HalfX = halfAcross, HalfZ = halfAlong, Opacity = opacity, Born = Now };
        _markHead = (_markHead + 1) % MarkCapacity;
        if (_markCount < MarkCapacity) _markCount++;
    }

    /// <summary>Opacity of a mark now, after holding and fading.</summary>
    public float MarkOpacity(in GroundQuad m)
    {
        float age = Now - m.Born;
        if (age <= MarkHold) return m.Opacity;
        return m.Opacity * MathF.Max(0f, 1f - (age - MarkHold) / MarkFade);
    }

    /// <summary>A shadow for this frame only (casters add theirs every frame).</summary>
    public void AddShadow(Vector3 centre, Vector3 halfX, Vector3 halfZ, float darkness)
    {
        if (_shadowCount == ShadowCapacity || darkness <= 0.01f) return;
        _shadows[_shadowCount++] = new GroundQuad { Centre = centre, HalfX = halfX, HalfZ = halfZ, Opacity = darkness, Born = Now };
    }

    /// <summary>A pool of light on a surface for this frame only; its colour's alpha is its strength.</summary>
    public void AddGlow(Vector3 centre, Vector3 halfX, Vector3 halfZ, Rgba color)
    {
        if (_glowCount == GlowCapacity) return;
        _glowColors[_glowCount] = color;
        _glows[_glowCount++] = new GroundQuad { Centre = centre, HalfX = halfX, HalfZ = halfZ, Opacity = color.A / 255f, Born = Now };
    }

    /// <summary>Ages and moves the particles, drops the dead, and forgets last frame's shadows and glows.</summary>
    public void BeginFrame(float dt)
    {
        _shadowCount = 0;
        _glowCount = 0;
        if (dt <= 0f) return;
        Now += dt;
        for (int i = 0; i < _particleCount;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _particles[i] = _particles[--_particleCount];
                _particles[_particleCount].Style = null!;
                continue;
            }
            var s = p.Style;
            p.Velocity.Y -= s.Gravity * dt;
            if (s.Drag > 0f) p.Velocity *= MathF.Max(0f, 1f - s.Drag * dt);
            p.Position += p.Velocity * dt;
            i++;
        }
        if (_nextReplace >= _particleCount) _nextReplace = 0;
        // Faded marks stop costing a draw: the ring is in laying order, so drop from the oldest end.
        while (_markCount > 0)
        {
            int oldest = (_markHead - _markCount + MarkCapacity) % MarkCapacity;
            if (Now - _marks[oldest].Born < MarkHold + MarkFade) break;
            _markCount--;
        }
    }

    public void Clear()
    {
        Array.Clear(_particles);
        _particleCount = 0;
        _markCount = 0;
        _markHead = 0;
        _shadowCount = 0;
        _glowCount = 0;
    }
}
