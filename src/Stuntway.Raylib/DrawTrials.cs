namespace Stuntway.Raylib;

/// <summary>
/// One way of drawing switched on and off in the same run (the frame bench's --ab), so a change
/// is weighed under the same machine load as what it replaces. Off, every frame draws as shipped.
/// </summary>
public static class DrawTrials
{
    /// <summary>
    /// The trials the renderer knows; the bench refuses any other name. The "ui-" ones change the picture
    /// (the UI's cached layer or its live widgets left out): they weigh what a part of the UI costs, no more.
    /// </summary>
    public static readonly string[] Known = ["sky-full", "mix-all", "ui-layer-off", "ui-layer-tiny", "ui-live-off"];

    /// <summary>The trial being weighed, and whether this frame draws it.</summary>
    public static string? Name { get; set; }
    public static bool On { get; set; }

    internal static bool Is(string name) => On && string.Equals(Name, name, StringComparison.Ordinal);
}
