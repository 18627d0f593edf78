using System.Collections;
using Stuntway.Engine;
using Stuntway.Game.Frontend;
using Stuntway.Game.Gameplay;

namespace Stuntway.Game.Qa;

/// <summary>
/// The "services" tour: from the menu into level 1-1 by the player's buttons, a screenshot by F12
/// while driving, a pause and resume, a failed level shared by its share button, then a restart. The
/// window checks read the screenshots folder and analytics.jsonl it leaves behind.
/// </summary>
public static class ServicesTour
{
    public const string Name = "services";

    public static IEnumerator Create(string dir)
    {
        yield return Wait.Until(() => MainMenu.Instance != null);
        yield return Wait.RealSeconds(1f);
        yield return Press("PlayButton", 1.2f);
        yield return Press("SelectCarButton", 0.6f);
        yield return Press("Mode1Button", 0.6f);
        yield return Press("Level 1-1", 0.2f);
        yield return Wait.Until(() => GamePlay.Instance != null);
        yield return Wait.RealSeconds(2f);

        var input = EngineHost.Current.Input;
        input.Script(Key.F12, true);
        yield return null;
        input.Script(Key.F12, false);
        yield return Wait.RealSeconds(0.5f);

        yield return Press("PauseButton", 0.4f);
        yield return Press("ResumeButton", 0.6f);
        GamePlay.Instance?.LevelFail();
        yield return Wait.RealSeconds(1.1f); // a new second: the two pictures get two names
        yield return Press("ShareButton", 0.6f);
        yield return Press("RestartButton", 0.5f);
        yield return Wait.Until(() => GamePlay.Instance != null);
        yield return Wait.RealSeconds(0.5f);
    }

    static IEnumerator Press(string button, float settleSeconds)
    {
        // Names repeat across panels (restart, share): the live one is the one on screen.
        UiButton? b = null;
        foreach (var e in EngineHost.Current.Ui.DrawOrder)
            if (e is UiButton u && u.Owner.Name == button && u.IsLive) b = u;
        if (b == null) Log.Warn($"tour: no live button named {button}");
        else if (!b.Click()) Log.Warn($"tour: button {button} did not take the click");
        yield return Wait.RealSeconds(settleSeconds);
    }
}
