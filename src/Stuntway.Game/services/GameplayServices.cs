using Stuntway.Engine;

namespace Stuntway.Game;

/// <summary>What the platform services add to every gameplay scene: share buttons on the outcome panels and the completion analytics.</summary>
public static class GameplayServices
{
    public const string ShareButtonName = "ShareButton";

    public static void Register()
    {
        Action<GameplayScene.Parts> extend = Extend;
        if (!GameplayScene.Extensions.Contains(extend)) GameplayScene.Extensions.Add(extend);
    }

    static void Extend(GameplayScene.Parts p)
    {
        var gp = p.Controller;
        AddShareButton(gp.levelCompletePanel, "Level complete in Stuntway!");
        AddShareButton(gp.levelFailPanel, "Trying again in Stuntway.");
        if (gp.levelCompletePanel != null) LevelReports.AddSelector(gp.levelCompletePanel, p.Mode, p.Levels.Count);

        var back = gp.GetComponent<BackKeyPause>();
        gp.Owner.AddComponent(new DrivingHabits { Controller = gp, GamePlayButtons = back?.GamePlayButtons, Controls = p.Controls });
        if (back?.GamePlayButtons is { } hud) Speedometer.Add(hud);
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
