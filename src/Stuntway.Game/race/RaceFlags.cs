using Stuntway.Game.Vehicle;

namespace Stuntway.Game.Race;

// The race-completion flags, raised together by the player's race finish. Their owners' behaviour
// (race intros and the race map) lives in other partial declarations of these classes; the flags
// are here so the player's car can raise them before those exist.

public partial class PlayerMAp
{
    /// <summary>Freezes the race map; also raised by a level failure.</summary>
    public static bool complete;
}

public partial class PlayerMAp_2
{
    public static bool complete2;
}

public partial class MultiPlayerScript
{
    /// <summary>The race against one computer car is decided: its driver stops next frame.</summary>
    public static bool Completcheck;
}

public partial class MultiPlayerScript_2
{
    /// <summary>The race against two computer cars is decided: their drivers stop next frame.</summary>
    public static bool compcheck;
}

public static class RaceFlags
{
    public static void Reset()
    {
        PlayerMAp.complete = false;
        PlayerMAp_2.complete2 = false;
        MultiPlayerScript.Completcheck = false;
        MultiPlayerScript_2.compcheck = false;
        PlayermapRacing.complete = false;
        PlaneCam.compcam = false;
    }
}
