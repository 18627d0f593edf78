using Stuntway.Engine;
using Stuntway.Game.Presentation;

namespace Stuntway.Game.Services;

/// <summary>
/// The accessibility choices of settings.json as plain statics, so anything in a running scene
/// reads them without a lookup: the colour-blind-safe palette, the UI scale and reduced motion.
/// <see cref="Settings.ApplyAccessibility"/> sets them at start and on every change.
/// </summary>
public static class AccessibilityOptions
{
    /// <summary>
    /// No camera shake, no field-of-view kick, no slow-motion camera swings. Anything that moves
    /// the view for effect reads this and leaves the view still when it is set.
    /// </summary>
    public static bool ReducedMotion
    {
        get => _reducedMotion;
        set
        {
            _reducedMotion = value;
            Stuntway.Vehicles.ChaseCamera.ReducedMotion = value;
        }
    }

    static bool _reducedMotion;

    /// <summary>0 to 1: how much of a camera shake is laid over the view (the camera-shake setting); reduced motion stills it whatever this says.</summary>
    public static float CameraShake { get; set; } = 1f;

    /// <summary>Course colours safe for the common colour-vision deficiencies, with the extra shape markers shown.</summary>
    public static bool ColourBlindPalette { get; private set; }

    /// <summary>Grows at every change of the palette, so scenes can follow it without an event.</summary>
    public static int PaletteVersion { get; private set; }

    public static void SetPalette(bool on)
    {
        if (on == ColourBlindPalette) return;
        ColourBlindPalette = on;
        PaletteVersion++;
        CoursePalette.Apply(on);
    }

    /// <summary>UI scale, 1 to 1.5; panels grow about their anchors as far as the screen allows.</summary>
    public static float UiScale => Canvas.UiScale;

    public static void Reset()
    {
        ReducedMotion = false;
        CameraShake = 1f;
        SetPalette(false);
        PaletteVersion = 0;
        Canvas.UiScale = 1f;
    }
}
