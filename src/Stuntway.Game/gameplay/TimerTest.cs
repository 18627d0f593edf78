using System.Collections;
using System.Globalization;
using Stuntway.Engine;
using Stuntway.Game.Frontend;
using Stuntway.Game.Race;

namespace Stuntway.Game.Gameplay;

/// <summary>
/// Level countdown of mode 1: starts from the level's limit (levels 1 to 12 fixed here, others
/// from the display's text), counts down in game time and fails the level when the display
/// reads "00".
/// </summary>
public sealed class TimerTest : Behaviour
{
    public UiText? levelTime;
    public string str = "";
    public float timer;
    public bool isTimer;
    public static TimerTest? Instance;

    /// <summary>Seconds allowed on levels 1 to 12 of mode 1.</summary>
    public static readonly int[] Limits = [150, 100, 115, 100, 120, 100, 120, 120, 130, 100, 100, 100];

    // Made once so the countdown never allocates a string per frame.
    static readonly string[] Shown = Enumerable.Range(0, 1000).Select(i => i.ToString("00", CultureInfo.InvariantCulture)).ToArray();

    int _shown = -1;

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    public void LevelsTimer()
    {
        int n = MainMenu.levelNo;
        if (n >= 1 && n <= Limits.Length && levelTime != null) levelTime.Text = Shown[Limits[n - 1]];
    }

    protected override void OnStart()
    {
        LevelsTimer();
        str = levelTime?.Text ?? "";
        if (!int.TryParse(str, NumberStyles.Integer, CultureInfo.InvariantCulture, out var limit) || limit <= 0)
        {
            // Only levels outside 1 to 12 take the limit from the text; without a number there is no limit.
            Log.Warn($"level timer display reads \"{str}\", not a number of seconds; this level has no time limit");
            isTimer = false;
            Enabled = false;
            return;
        }
        timer = limit;
        isTimer = true;
    }

    protected override void OnFrame()
    {
        // The limit is for driving: it waits while start lights hold the car.
        if (!DrivingGate.Open) return;
        timer -= Time.Delta;
        // Rounded half up, so the level fails on the first frame with less than half a second left.
        int whole = (int)MathF.Min(999f, MathF.Max(0f, MathF.Round(timer, MidpointRounding.AwayFromZero)));
        if (whole != _shown && levelTime != null)
        {
            _shown = whole;
            levelTime.Text = Shown[whole];
        }
        if (whole == 0 && isTimer)
        {
            Log.Debug("Level is failed beacause time is finished.");
            isTimer = false;
            StartRoutine(nameof(loadFail));
        }
    }

    IEnumerator loadFail()
    {
        Time.Scale = 0f;
        GamePlay.Instance?.LevelFail(FailReasons.TimeUp);
        yield return Wait.Seconds(2.1f);
    }
}
