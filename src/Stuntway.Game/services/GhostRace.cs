using Stuntway.Engine;
using Stuntway.Game.Scenes;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Frontend;
using Stuntway.Game.Gameplay;

namespace Stuntway.Game.Services;

/// <summary>The kept runs of a level a ghost can come from.</summary>
public enum GhostKind { Best, Par, Last }

/// <summary>
/// "RACE THIS GHOST" on the complete panel: the level starts again against its kept runs, the best,
/// the par run and the last run (the one just driven), each a ghost of its own colour with its own
/// split banner. The choice holds for the level's attempts (a restart or a continue keeps it) until
/// the menu or another level loads; without it the ghost setting decides.
/// </summary>
public static class GhostRace
{
    public static readonly GhostKind[] All = [GhostKind.Best, GhostKind.Par, GhostKind.Last];

    static (int Mode, int Level)? _level;
    static GhostKind[] _kinds = [];

    /// <summary>The ghosts an attempt at <paramref name="mode"/>:<paramref name="level"/> drives with.</summary>
    public static IReadOnlyList<GhostKind> KindsFor(int mode, int level, GhostChoice setting)
    {
        if (_level == (mode, level)) return _kinds;
        return setting switch
        {
            GhostChoice.Best => [GhostKind.Best],
            GhostChoice.Par => [GhostKind.Par],
            _ => [],
        };
    }

    /// <summary>Whether the attempts at the level race ghosts chosen on its complete panel.</summary>
    public static bool Chosen(int mode, int level) => _level == (mode, level);

    public static void Choose(int mode, int level, params GhostKind[] kinds)
    {
        _level = (mode, level);
        _kinds = kinds.Distinct().ToArray();
    }

    public static void Clear()
    {
        _level = null;
        _kinds = [];
    }

    public static string Word(GhostKind kind) => kind switch { GhostKind.Par => "PAR", GhostKind.Last => "LAST", _ => "BEST" };

    public static Rgba Colour(GhostKind kind) => kind switch
    {
        GhostKind.Par => Rgba.Hex(0x34E4F2),
        GhostKind.Last => Rgba.Hex(0xC79BFF),
        _ => UiKit.Gold,
    };

    internal static void Install(EngineHost host)
    {
        host.Scenes.Loaded += scene =>
        {
            // Another level or the menu: the next attempts take the setting again.
            if (_level is not var (mode, level)) return;
            if (ModeCatalogue.ForScene(scene.Name) is not { } entry || entry.Mode != mode || entry.GetCounter() != level) Clear();
        };
        Action<GameplayScene.Parts> extend = AddButton;
        if (!GameplayScene.Extensions.Contains(extend)) GameplayScene.Extensions.Add(extend);
    }

    static void AddButton(GameplayScene.Parts p)
    {
        if (p.Controller.levelCompletePanel?.FindChild("Box") is not { } box) return;
        var controller = p.Controller;
        int mode = p.Mode;
        // Opposite WATCH REPLAY, under the home button.
        UiKit.Button(box, "RaceGhostButton", "RACE THIS GHOST", new(0.5f, 0.5f), new(250, 272), new(230, 46), () =>
        {
            int level = LevelRoot.Active?.Data?.Number ?? ModeCatalogue.ForMode(mode)?.GetCounter() ?? 1;
            Choose(mode, level, All);
            Log.Info($"ghost: racing the kept runs of {mode}:{level}");
            controller.Restart();
        }, UiIcon.Play, UiKit.Style.Secondary, 18f);
    }

    internal static void ResetStatics() => Clear();
}
