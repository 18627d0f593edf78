using Stuntway.Engine;

namespace Stuntway.Game.Race;

/// <summary>
/// The distance bar of the traffic missions: a slider fed every frame with the world z of the
/// player's car ("body"), from the slider's minimum to <see cref="maxDist"/>; frozen once
/// <see cref="complete"/> is raised.
/// </summary>
public sealed class PlayermapRacing : Behaviour
{
    public UiSlider? player;
    /// <summary>The bar's upper bound in world metres along z.</summary>
    public float maxDist = 80f;

    public static bool complete;

    /// <summary>The object name the bar tracks.</summary>
    public const string TrackedName = "body";

    SceneObject? _tracked;

    protected override void OnStart()
    {
        if (player != null)
        {
            player.Value = 0f;
            player.MaxValue = maxDist;
        }
        complete = false;
    }

    protected override void OnFrame()
    {
        if (complete || player == null) return;
        // The lookup is by name among active objects; the last hit is kept while it stays active.
        if (_tracked is not { ActiveInHierarchy: true } || _tracked.Name != TrackedName) _tracked = SceneObject.Find(TrackedName);
        if (_tracked == null) return;
        player.Value = _tracked.Transform.Position.Z;
    }

    public static void ResetStatics() => complete = false;
}
