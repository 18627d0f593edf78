using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Services;

namespace Stuntway.Game.Presentation;

/// <summary>
/// On a camera: a short shake whenever someone raises <see cref="start"/> (a hazard hit, fire). The
/// offset is laid over wherever the camera stands each frame, so it works on a chase camera that
/// places itself every frame as well as on a fixed one, and the camera ends where it would have
/// been without the shake. A request during a shake starts it over. The camera-shake setting scales it,
/// down to none.
/// </summary>
public sealed class CaeraShake : Behaviour
{
    /// <summary>Shake request, one-shot: the first shake whose frame runs clears it and shakes.</summary>
    public static bool start;

    /// <summary>Shake strength over normalised time 0 to 1, in metres of offset; fades out so the end is not a jump.</summary>
    public Func<float, float> curve = t => 0.35f * (1f - t) * (1f - t);

    /// <summary>Game seconds a shake lasts.</summary>
    public float duration = 1f;

    public bool Shaking => _elapsed >= 0f;

    float _elapsed = -1f;
    Vector3 _applied, _written, _rest;
    // Its own stream: a cosmetic shake must not shift the game's draws (skies, the mode-7 car).
    readonly RandomSource _random = new(0x5AC3);

    protected override void OnFrame()
    {
        if (!start) return;
        start = false;
        // Reduced motion: the request is used up, the view stays still.
        if (AccessibilityOptions.ReducedMotion || AccessibilityOptions.CameraShake <= 0f) return;
        _elapsed = 0f;
        _rest = _written = Transform.Position;
    }

    // Late frame, after the camera rig has placed itself for this frame.
    protected override void OnLateFrame()
    {
        if (_elapsed < 0f) return;
        var p = Transform.Position;
        // Not moved since our last write (a fixed view): the rest remembered, exactly (subtracting the
        // offset again would drift by rounding); moved (a rig placed it afresh): where it was put.
        var rest = p == _written ? _rest : _rest = p;
        _elapsed += Time.Delta;
        if (_elapsed >= duration || AccessibilityOptions.ReducedMotion)
        {
            Transform.Position = rest;
            _elapsed = -1f;
            _applied = Vector3.Zero;
            return;
        }
        _applied = _random.InsideUnitSphere() * (curve(_elapsed / MathF.Max(duration, 1e-3f)) * AccessibilityOptions.CameraShake);
        Transform.Position = _written = rest + _applied;
    }
}
