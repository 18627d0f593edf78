using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Scenes;
using Stuntway.Game.Services;
using Stuntway.Game.Vehicle;

namespace Stuntway.Game.Presentation;

/// <summary>
/// The colour-blind-safe look of the courses. The shared materials change colour in place, so a
/// running level follows at once; what sets things apart by shape besides colour (ring markers on
/// checkpoints, flame tongues on fire, arrows on boost pads, chequered finish posts; hazards keep
/// their stripes and teeth) is built with every level and shown only while the palette is on.
/// Colours come from a palette chosen to stay apart under red-green and blue-yellow deficiencies:
/// danger is vermillion with black stripes, fire yellow flames on vermillion with tall tongues, checkpoints blue with white,
/// boost pads sky blue with white chevrons, the finish black and white.
/// </summary>
public static class CoursePalette
{
    public static readonly Rgba Vermillion = Rgba.Hex(0xD55E00), Orange = Rgba.Hex(0xE69F00), Yellow = Rgba.Hex(0xF0E442),
        Blue = Rgba.Hex(0x0072B2), SkyBlue = Rgba.Hex(0x56B4E9), Black = Rgba.Hex(0x141414), White = Rgba.Hex(0xFFFFFF);

    sealed record Look(Rgba Color, Rgba Second, TexturePattern Pattern, float Scale);

    static readonly Dictionary<Material, Look> Normal = new();

    /// <summary>The materials that change and their colour-blind-safe look.</summary>
    static IEnumerable<(Material M, Look Safe)> Changes()
    {
        yield return (Mat.Hazard, new(Vermillion, Black, TexturePattern.Stripes, 1.0f));
        yield return (Mat.HazardTeeth, new(Yellow, Yellow, TexturePattern.None, Mat.HazardTeeth.PatternScale));
        yield return (Mat.Fire, new(Vermillion, Yellow, TexturePattern.Flame, Mat.Fire.PatternScale));
        yield return (Mat.CheckpointGlow, new(Blue, White, TexturePattern.None, Mat.CheckpointGlow.PatternScale));
        yield return (Mat.FinishPost, new(Black, White, TexturePattern.Checker, 0.8f));
        yield return (DrivingAids.PadMat, new(SkyBlue, White, TexturePattern.Chevrons, DrivingAids.PadMat.PatternScale));
        yield return (DrivingAids.ZoneOn, new(Blue.WithAlpha((byte)110), White, TexturePattern.None, 4f));
        yield return (DrivingAids.ZoneOff, new(Vermillion.WithAlpha((byte)110), White, TexturePattern.None, 4f));
    }

    /// <summary>Puts the safe look on the shared materials, or the normal one back.</summary>
    public static void Apply(bool safe)
    {
        foreach (var (m, look) in Changes())
        {
            if (!Normal.ContainsKey(m)) Normal[m] = new Look(m.Color, m.SecondColor, m.Pattern, m.PatternScale);
            var l = safe ? look : Normal[m];
            m.Color = l.Color;
            m.SecondColor = l.Second;
            m.Pattern = l.Pattern;
            m.PatternScale = l.Scale;
        }
    }

    /// <summary>Material of the shape markers: drawn unlit so they read in any light.</summary>
    public static readonly Material MarkerWhite = new("Marker white", White) { Emissive = true };
    public static readonly Material MarkerFlame = new("Marker flame", Yellow) { Emissive = true };

    /// <summary>A marker object under <paramref name="parent"/>, registered with the level's switch.</summary>
    static SceneObject Marker(MarkerSwitch sw, SceneObject parent, string name, Mesh mesh, Material material, Vector3 position, Vector3 scale, Quaternion rotation)
    {
        var o = parent.CreateChild(name, position);
        o.Transform.LocalScale = scale;
        o.Transform.LocalRotation = rotation;
        MeshRenderer.Add(o, mesh, material);
        sw.Markers.Add(o);
        o.SetActive(false);
        return o;
    }

    /// <summary>Two white hoops round each post of a checkpoint gate.</summary>
    public static void CheckpointRings(MarkerSwitch sw, SceneObject gate, float halfWidth, float y0)
    {
        var flat = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        foreach (var side in new[] { -1f, 1f })
            foreach (var h in new[] { 1.6f, 3.4f })
                Marker(sw, gate, "Ring", Primitives.TorusSegment(360, 22), MarkerWhite, new Vector3(side * halfWidth, y0 + h, 0), new Vector3(0.75f), flat);
    }

    /// <summary>A row of tall flame tongues of uneven height over a fire volume.</summary>
    public static void FireTongues(MarkerSwitch sw, SceneObject fire, Vector3 size)
    {
        int n = Math.Clamp((int)(size.X / 1.5f), 2, 10);
        for (int i = 0; i < n; i++)
        {
            float x = ((i + 0.5f) / n - 0.5f) * size.X;
            float h = size.Y * (i % 2 == 0 ? 1.25f : 0.95f);
            Marker(sw, fire, "Tongue", Primitives.Cylinder, MarkerFlame, new Vector3(x, h * 0.5f, 0), new Vector3(0.35f, h, 0.35f), Quaternion.Identity);
        }
    }

    /// <summary>Raised white arrows pointing along a boost pad (+Z).</summary>
    public static void PadArrows(MarkerSwitch sw, SceneObject pad, Vector3 size)
    {
        int n = Math.Clamp((int)(size.Z / 2.5f), 1, 4);
        float arm = MathF.Min(size.X * 0.35f, 1.6f);
        for (int i = 0; i < n; i++)
        {
            float z = ((i + 0.5f) / n - 0.5f) * size.Z;
            // Two arms meeting at a tip ahead: a chevron pointing the way the pad throws the car.
            float h = arm * 0.3536f;
            foreach (var side in new[] { -1f, 1f })
            {
                var rot = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), -side * MathF.PI / 4f);
                var at = new Vector3(side * h, 0.12f, z + arm * 0.5f - h);
                Marker(sw, pad, "Arrow", Primitives.Box, MarkerWhite, at, new Vector3(0.3f, 0.08f, arm), rot);
            }
        }
    }
}

/// <summary>
/// On a level root: shows its shape markers while the colour-blind palette is on and hides them
/// when it is off, following a change at once, also while the level runs.
/// </summary>
public sealed class MarkerSwitch : Behaviour
{
    public readonly List<SceneObject> Markers = new();
    int _seen = -1;

    protected override void OnEnabled() => Sync();

    protected override void OnFrame()
    {
        if (_seen != AccessibilityOptions.PaletteVersion) Sync();
    }

    void Sync()
    {
        _seen = AccessibilityOptions.PaletteVersion;
        bool on = AccessibilityOptions.ColourBlindPalette;
        foreach (var m in Markers)
            if (m.ActiveSelf != on) m.SetActive(on);
    }
}
