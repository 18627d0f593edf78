using Stuntway.Engine;

namespace Stuntway.Game.Gameplay;

/// <summary>Why a level was lost, in the words the failed panel shows (and the autopilot prints).</summary>
public static class FailReasons
{
    public const string Hazards = "Hit a hazard three times";
    /// <summary>The last life went to a hazard, an earlier one to something else.</summary>
    public const string LastHazard = "Hit a hazard on the last life";
    public const string Sea = "Into the sea";
    /// <summary>The last life went in a fall off a loop or corkscrew.</summary>
    public const string Fall = "Fell off the track";
    public const string Fire = "Into the fire";
    public const string TimeUp = "Time's up";
    public const string Rival = "A rival finished first";
    public const string Traffic = "Crashed into traffic";

    /// <summary>
    /// Why the level is lost when <paramref name="last"/> cost the last life, after <paramref name="earlier"/>
    /// (the lives lost before it in this attempt, oldest first): what happened last, and "three times" only when it was so.
    /// </summary>
    public static string OutOfLives(LifeLoss last, IReadOnlyList<LifeLoss> earlier) => last switch
    {
        LifeLoss.Sea => Sea,
        LifeLoss.Fall => Fall,
        _ => earlier.Count >= 2 && earlier[^1] == LifeLoss.Hazard && earlier[^2] == LifeLoss.Hazard ? Hazards : LastHazard,
    };
}

/// <summary>What cost a life.</summary>
public enum LifeLoss { Hazard, Sea, Fall }

/// <summary>On a "fail" object whose hit costs a life for a reason of its own (the sea); without it a hit is a hazard's.</summary>
public sealed class LifeLossCause : Component
{
    public LifeLoss Kind;

    public static LifeLoss Of(SceneObject o) => o.GetComponent<LifeLossCause>()?.Kind ?? LifeLoss.Hazard;
}

/// <summary>
/// The line of a failed panel that says why the level was lost. It shows <see cref="GamePlay.FailReason"/>
/// whenever its panel opens, so a controller only has to set the reason before showing the panel;
/// one with a panel of its own (traffic missions) can also call <see cref="Show"/> directly.
/// No reason known: the line is hidden rather than showing an old one.
/// </summary>
public sealed class FailReasonLine : Behaviour
{
    public UiText? Text;

    protected override void OnEnabled() => Refresh();

    /// <summary>Records <paramref name="reason"/> as the reason of this failure and shows it.</summary>
    public void Show(string? reason)
    {
        GamePlay.FailReason = reason;
        Refresh();
    }

    void Refresh()
    {
        if (Text == null) return;
        Text.Text = GamePlay.FailReason ?? "";
        Text.Owner.SetActive(GamePlay.FailReason != null);
    }
}
