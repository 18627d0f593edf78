using Stuntway.Engine;

namespace Stuntway.Game;

/// <summary>Why a level was lost, in the words the failed panel shows (and the autopilot prints).</summary>
public static class FailReasons
{
    public const string Hazards = "Hit a hazard three times";
    public const string Fire = "Into the fire";
    public const string TimeUp = "Time's up";
    public const string Rival = "A rival finished first";
    public const string Traffic = "Crashed into traffic";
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
