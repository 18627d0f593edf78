using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Frontend;

namespace Stuntway.Game.Services;

/// <summary>
/// On level completion, activates the per-level report object of the level just played (element k
/// of <see cref="Levels"/> is level k) and deactivates the others. Runs each time its object is enabled.
/// Mode 7 and unknown modes are left alone.
/// </summary>
public sealed class Levelcompleteanalyticss : Behaviour
{
    public List<SceneObject?> Levels = new();

    protected override void OnEnabled()
    {
        int? level = Saved.Get(SavedKeys.Mode) switch
        {
            1 => MainMenu.levelNo,
            2 => MainMenu.levelNoM,
            3 => MainMenu.levelNoMR,
            4 => MainMenu.levelNoRace,
            5 => MainMenu.levelNoS_H,
            6 => MainMenu.levelNoMM,
            _ => null,
        };
        if (level is int n) LevelReports.Select(Levels, n);
    }
}

/// <summary>The traffic missions' selector: once, at its first frame, by the traffic level counter whatever the mode.</summary>
public sealed class AnalyticsCompRace : Behaviour
{
    public List<SceneObject?> Levels = new();

    protected override void OnStart() => LevelReports.Select(Levels, MainMenu.levelNoRace);
}

/// <summary>Holds no behaviour.</summary>
#pragma warning disable CS8981 // the scenes bind this name letter for letter
public sealed class analyticson : Behaviour
{
    protected override void OnStart() { }

    protected override void OnFrame() { }
}
#pragma warning restore CS8981

/// <summary>Holds a list of per-level objects and does nothing with it.</summary>
public sealed class MultiplayerCompAnalytics : Behaviour
{
    public List<SceneObject?> Levels = new();

    protected override void OnStart() { }
}

/// <summary>Holds a list of per-level objects and does nothing with it.</summary>
public sealed class Multiplayer_raceCompAna : Behaviour
{
    public List<SceneObject?> Levels = new();

    protected override void OnStart() { }
}

/// <summary>A per-level report object: when it becomes active it sends its level's completion event.</summary>
public sealed class LevelCompletionReport : Behaviour
{
    public string EventName = "";

    protected override void OnEnabled()
    {
        if (EventName.Length > 0) Analytics.LogEvent(EventName);
    }
}

public static class LevelReports
{
    /// <summary>Activates element <paramref name="level"/> (from 1) and deactivates every other; outside the list none stays active.</summary>
    public static void Select(List<SceneObject?> levels, int level)
    {
        for (int i = 0; i < levels.Count; i++) levels[i]?.SetActive(i + 1 == level);
    }

    /// <summary>"Mode3_Level7_Complete": the completion event of one level.</summary>
    public static string EventName(int mode, int level) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Mode{mode}_Level{level}_Complete");

    /// <summary>
    /// A selector and its report objects under <paramref name="parent"/> (the complete panel), one
    /// per level of the mode, all inactive until the selector picks one.
    /// </summary>
    public static Levelcompleteanalyticss AddSelector(SceneObject parent, int mode, int levelCount)
    {
        var holder = parent.CreateChild("LevelCompleteAnalytics");
        var list = new List<SceneObject?>();
        for (int k = 1; k <= levelCount; k++)
        {
            var o = holder.CreateChild(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Level {k} report"));
            o.SetActive(false);
            o.AddComponent(new LevelCompletionReport { EventName = EventName(mode, k) });
            list.Add(o);
        }
        return holder.AddComponent(new Levelcompleteanalyticss { Levels = list });
    }
}
