using Stuntway.Engine;

namespace Stuntway.Game.Race;

/// <summary>Race map against one rival: a bar for "EnemyPlayer1" and one for the player ("Body_3"), fed with world z.</summary>
public partial class PlayerMAp : Behaviour
{
    public UiSlider? Enemy1, player;
    public float maxDist = 80f;

    protected override void OnStart()
    {
        RaceMap.Reset(maxDist, Enemy1, player);
        complete = false;
    }

    protected override void OnFrame()
    {
        if (complete) return;
        if (SceneObject.Find("EnemyPlayer1") is { } e && Enemy1 != null) Enemy1.Value = e.Transform.Position.Z;
        if (SceneObject.Find("Body_3") is { } p && player != null) player.Value = p.Transform.Position.Z;
    }
}

/// <summary>Race map against two rivals; the three bars are one step, so a missing car holds back the bars after it.</summary>
public partial class PlayerMAp_2 : Behaviour
{
    public SceneObject? sliderEnable;
    public UiSlider? Enemy1, Enemy2, player;
    public float maxDist = 80f;

    protected override void OnEnabled() => sliderEnable?.SetActive(true);

    protected override void OnStart()
    {
        RaceMap.Reset(maxDist, Enemy1, Enemy2, player);
        complete2 = false;
    }

    protected override void OnFrame()
    {
        if (complete2) return;
        var e2 = SceneObject.Find("EnemyPlayer2");
        if (e2 == null) return;
        if (Enemy2 != null) Enemy2.Value = e2.Transform.Position.Z;
        var e1 = SceneObject.Find("EnemyPlayer1");
        if (e1 == null) return;
        if (Enemy1 != null) Enemy1.Value = e1.Transform.Position.Z;
        var p = SceneObject.Find("Body_3");
        if (p == null) return;
        if (player != null) player.Value = p.Transform.Position.Z;
    }
}

static class RaceMap
{
    public static void Reset(float max, params UiSlider?[] bars)
    {
        foreach (var b in bars)
        {
            if (b == null) continue;
            b.Value = 0f;
            b.MaxValue = max;
        }
    }
}
