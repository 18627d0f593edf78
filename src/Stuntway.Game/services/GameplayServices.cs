/*
 * Adds share buttons, completion reporting, focus and cursor habits, and a speedometer to level
 * scenes. Two routes lead there. Register puts Extend on the gameplay builder's extension list,
 * and Extend takes panels and controls from the parts it is handed; ExtendByNames takes a loaded
 * scene and searches its object tree by name instead. An object already named Speedometer makes
 * the second route return before it adds anything. Both routes share AddShareButton, which passes
 * over a null panel.
 */
using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Frontend;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Presentation;
using Stuntway.Game.Scenes;
using Stuntway.Vehicles;

namespace Stuntway.Game.Services;

/// <summary>What the platform services add to every gameplay scene: share buttons on the outcome panels and the completion analytics.</summary>
public static class GameplayServices
{
    public const string ShareButtonName = "ShareButton";

    public static void Register()
    {
        // Delegates to the same static method compare equal, so Contains finds an earlier
        // registration and a repeated call does not double the buttons.
        Action<GameplayScene.Parts> extend = Extend;
        if (!GameplayScene.Extensions.Contains(extend)) GameplayScene.Extensions.Add(extend);
    }

    static void Extend(GameplayScene.Parts p)
    {
        var gp = p.Controller;
        AddShareButton(gp.levelCompletePanel, "Level complete in Stuntway!");
        AddShareButton(gp.levelFailPanel, "Trying again in Stuntway.");
        if (gp.levelCompletePanel != null) LevelReports.AddSelector(gp.levelCompletePanel, p.Mode, p.Levels.Count);

        // Without a BackKeyPause the HUD stays null: no speedometer is added, and DrivingHabits
        // skips its check that the HUD is active.
        var back = gp.GetComponent<BackKeyPause>();
        gp.Owner.AddComponent(new DrivingHabits
        {
            PausePanel = gp.pausePanel, FailPanel = gp.levelFailPanel, CompletePanel = gp.levelCompletePanel,
            Pause = gp.Pause, GamePlayButtons = back?.GamePlayButtons, Controls = p.Controls,
        });
        if (back?.GamePlayButtons is { } hud) Speedometer.Add(hud);
    }

    /// <summary>
    /// A level scene not built by the gameplay builder (the traffic missions): the same services,
    /// found by the names every level scene gives its panels and buttons. Run as the scene loads.
    /// </summary>
    public static void ExtendByNames(Scene scene)
    {
        if (scene.BuildIndex < 2 || scene.BuildIndex > 8) return;
        SceneObject? Named(string name)
        {
            foreach (var r in scene.Roots)
                if (Find(r, name) is { } f) return f;
            return null;
        }
        if (Named(SpeedometerName) != null) return; // built with the gameplay builder's extensions
        var complete = Named("LevelCompletePanel");
        var fail = Named("LevelFailPanel");
        var pause = Named("PausePanel");
        var controls = scene.Roots.Select(r => r.GetComponentInChildren<MobileControls>(includeInactive: true)).FirstOrDefault(c => c != null);
        var pauseButton = Named("PauseButton")?.GetComponent<UiButton>();
        // One of these three is enough to go on; a pause panel or pause button alone is not.
        if (complete == null && fail == null && controls == null) return; // not a level (a placeholder)

        AddShareButton(complete, "Mission complete in Stuntway!");
        AddShareButton(fail, "Trying again in Stuntway.");
        if (complete != null && ModeCatalogue.ForMode(4) is { } traffic && scene.BuildIndex == traffic.Scene)
        {
            var holder = complete.CreateChild("RaceCompleteAnalytics");
            var list = new List<SceneObject?>();
            // Level k's report lands at list index k - 1, so level 1 is entry 0. Each holder is
            // switched off before its report is attached.
            for (int k = 1; k <= traffic.LastLevel; k++)
            {
                var o = holder.CreateChild(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Level {k} report"));
                o.SetActive(false);
                o.AddComponent(new LevelCompletionReport { EventName = LevelReports.EventName(4, k) });
                list.Add(o);
            }
            holder.AddComponent(new AnalyticsCompRace { Levels = list });
        }
        // GamePlayButtons stays unset here, so pausing on lost focus depends on the panels and the
        // time scale. With no pause button, Pause is null and that pause does nothing.
        var habits = new SceneObject("DrivingHabits").AddComponent(new DrivingHabits
        {
            PausePanel = pause, FailPanel = fail, CompletePanel = complete, Controls = controls,
            Pause = pauseButton == null ? null : () => pauseButton.Click(),
        });
        _ = habits;
        // The vehicle is looked up when the callback runs, not now, and the result is null while
        // no tagged object carries a controller.
        if (pauseButton?.Owner.Parent is { } hud) Speedometer.Add(hud, () => SceneObject.FindWithTag("Anim")?.GetComponent<VehicleController>());
    }

    public const string SpeedometerName = "Speedometer";

    /// <summary>
    /// Depth first, the object itself before its children, so the first match in child order wins
    /// when names repeat.
    /// </summary>
    static SceneObject? Find(SceneObject o, string name)
    {
        if (o.Name == name) return o;
        foreach (var c in o.Children)
            if (Find(c, name) is { } f) return f;
        return null;
    }

    /// <summary>A round share button in the bottom-right corner of a panel's box, with its own share script and message.</summary>
    public static UiButton? AddShareButton(SceneObject? panel, string message)
    {
        if (panel == null) return null;
        var box = panel.FindChild("Box") ?? panel;
        var share = box.AddComponent(new ShareScreenScript { message = message });
        return UiKit.Button(box, ShareButtonName, "", new(1, 1), new(-18, -18), new(56, 56), share.ButtonShare, UiIcon.Share, UiKit.Style.Round);
    }
}
