using Stuntway.Engine;
using Stuntway.Game.Frontend;

namespace Stuntway.Game.Services;

/// <summary>
/// A strip across every screen, under the level caption and above the driving controls, while changes cannot be written (a full disk, say): the
/// player would otherwise see "LEVEL COMPLETE!" and lose the run at the quit without a word. The
/// store keeps the changes and writes them at the next write, checkpoint or scene load that finds
/// room; the strip goes once it has.
/// </summary>
public sealed class SaveWarning : Behaviour
{
    public const string ObjectName = "SaveWarning";
    public const string Title = "PROGRESS CANNOT BE SAVED";

    public SceneObject? Box;
    public UiText? Detail;

    string? _shown;

    /// <summary>What the strip says under its title now, or null while it is hidden.</summary>
    public string? Shown => Box is { ActiveSelf: true } ? Detail?.Text : null;

    /// <summary>The strip, kept across scenes on its own canvas above the game's.</summary>
    public static SaveWarning Install(EngineHost host)
    {
        var o = new SceneObject(ObjectName);
        host.Scenes.KeepAlive(o);
        o.AddComponent(new Canvas { SortOrder = 95 });
        var warning = o.AddComponent<SaveWarning>();
        var box = UiKit.Box(o, "SaveWarningBox", new(0.5f, 0), new(0, 156), new(900, 66), new Rgba(40, 8, 8, 235), 16f, blocks: false).Owner;
        UiKit.Label(box, "SaveWarningTitle", Title, new(0.5f, 0), new(0, 6), new(860, 28), 22f, UiKit.Warn, bold: true);
        warning.Detail = UiKit.Label(box, "SaveWarningText", "", new(0.5f, 1), new(0, -8), new(860, 24), 16f, Rgba.White);
        warning.Box = box;
        box.SetActive(false);
        return warning;
    }

    protected override void OnFrame()
    {
        string? problem = EngineHost.Current.Store.SaveProblem;
        if (problem == _shown && (problem != null) == Box!.ActiveSelf) return;
        _shown = problem;
        if (problem is null)
        {
            Box!.SetActive(false);
            Log.Info("save warning: every change is saved again");
            return;
        }
        string text = $"{char.ToUpperInvariant(problem[0])}{problem[1..]}. Your progress is kept and saved once there is room.";
        if (Detail != null) Detail.Text = text;
        Box!.SetActive(true);
        Log.Warn($"save warning shown: {text}");
    }
}
