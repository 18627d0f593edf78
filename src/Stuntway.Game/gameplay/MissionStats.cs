using Stuntway.Engine;
using Stuntway.Game.Vehicle;

namespace Stuntway.Game.Gameplay;

/// <summary>The complete panel's summary: close calls made and hits taken in this run.</summary>
public sealed class MissionStats : Behaviour
{
    public UiText? CloseCallsText, HitsText;
    static int _closeCalls, _hits;

    /// <summary>Counts of the run under way (the panel and the autopilot's line read them).</summary>
    public static int CloseCalls => _closeCalls;
    public static int Hits => _hits;

    /// <summary>A run starts: both counts from 0, fed by the car's events.</summary>
    public static void BeginRun()
    {
        _closeCalls = 0;
        _hits = 0;
        PlayerTrigers.CloseCallMade -= CountCloseCall;
        PlayerTrigers.Hit -= CountHit;
        PlayerTrigers.CloseCallMade += CountCloseCall;
        PlayerTrigers.Hit += CountHit;
    }

    static void CountCloseCall() => _closeCalls++;
    static void CountHit(SceneObject _) => _hits++;

    protected override void OnEnabled()
    {
        if (CloseCallsText != null) CloseCallsText.Text = $"CLOSE CALLS  {_closeCalls}   (+{_closeCalls * PlayerTrigers.CloseCallCoins} coins)";
        if (HitsText != null) HitsText.Text = $"HITS TAKEN  {_hits}";
    }

    public static void ResetStatics()
    {
        _closeCalls = _hits = 0;
        PlayerTrigers.CloseCallMade -= CountCloseCall;
        PlayerTrigers.Hit -= CountHit;
    }
}
