using System.Globalization;
using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Courses;
using Stuntway.Game.Frontend;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Vehicle;

namespace Stuntway.Game.Presentation;

/// <summary>The best stars and best time per level, in the saved store under keys of our own.</summary>
public static class LevelRecords
{
    public static string StarsKey(int mode, int level) => $"BestStars_{CoursePlay.RecordName(mode, level)}";

    /// <summary>Best time in hundredths of a second; 0 is none yet.</summary>
    public static string TimeKey(int mode, int level) => $"BestTime_{CoursePlay.RecordName(mode, level)}";

    public static int BestStars(int mode, int level) => Saved.Get(StarsKey(mode, level));

    public static float? BestSeconds(int mode, int level) => Saved.Get(TimeKey(mode, level)) is > 0 and var t ? t / 100f : null;

    /// <summary>Keeps the better of the stored and the new result; returns the best time after it.</summary>
    public static float Record(int mode, int level, int stars, float seconds)
    {
        if (stars > BestStars(mode, level)) Saved.Set(StarsKey(mode, level), stars);
        int hundredths = Math.Max(1, (int)MathF.Round(seconds * 100f));
        int best = Saved.Get(TimeKey(mode, level));
        if (best <= 0 || hundredths < best) Saved.Set(TimeKey(mode, level), best = hundredths);
        return best / 100f;
    }

    /// <summary>Best stunt score of the level; 0 is none yet.</summary>
    public static string StuntsKey(int mode, int level) => $"BestStunts_{CoursePlay.RecordName(mode, level)}";

    /// <summary>Keeps the higher of the stored and the new stunt score; returns the best after it.</summary>
    public static int RecordStunts(int mode, int level, int score)
    {
        int best = Saved.Get(StuntsKey(mode, level));
        if (score > best) Saved.Set(StuntsKey(mode, level), best = score);
        return best;
    }

    /// <summary>m:ss.cc</summary>
    public static string Format(float seconds)
    {
        int cs = (int)MathF.Round(seconds * 100f);
        return string.Create(CultureInfo.InvariantCulture, $"{cs / 6000}:{cs / 100 % 60:00}.{cs % 100:00}");
    }
}

/// <summary>
/// On the gameplay controller: the attempt's time at the finish line (see <see cref="AttemptClock"/>: from
/// the moment the player can drive, across the continues), and the diamonds taken on the way.
/// </summary>
public sealed class LevelStopwatch : Behaviour
{
    int _diamondsAtStart;

    public float? FinishSeconds { get; private set; }
    public int DiamondsTaken { get; private set; }

    protected override void OnCreated()
    {
        PlayerScript.FinishEntered += OnFinish;
        AttemptClock.SceneMade();
    }

    protected override void OnDestroyed() => PlayerScript.FinishEntered -= OnFinish;

    protected override void OnStart() => _diamondsAtStart = Saved.Get(SavedKeys.Diamonds);

    protected override void OnFrame() => AttemptClock.Tick();

    void OnFinish(string tag)
    {
        AttemptClock.Finish();
        FinishSeconds ??= AttemptClock.FinishSeconds;
        DiamondsTaken = Saved.Get(SavedKeys.Diamonds) - _diamondsAtStart;
    }
}

/// <summary>
/// On the complete panel: when it shows, fills in the time, the par, the best time and the diamonds,
/// sets how many stars to light from the time against the level's par, and keeps the best.
/// </summary>
public sealed class LevelResult : Behaviour
{
    public LevelStopwatch? Watch;
    public starFxController? Stars;
    public UiText? TimeText, ParText, BestText, DiamondsText, StuntsText;

    public int StarsEarned { get; private set; }

    protected override void OnEnabled()
    {
        if (LevelRoot.Active?.Data is not { } data) return;
        float seconds = Watch?.FinishSeconds ?? 0f;
        int stars = data.ParSeconds is { } par ? starFxController.StarsFor(seconds, par) : 1;
        StarsEarned = stars;
        if (Stars != null) Stars.ea = stars;
        float best = LevelRecords.Record(data.Mode, data.Number, stars, seconds);
        if (TimeText != null) TimeText.Text = LevelRecords.Format(seconds);
        if (ParText != null) ParText.Text = data.ParSeconds is { } p ? LevelRecords.Format(p) : "-";
        if (BestText != null) BestText.Text = LevelRecords.Format(best);
        int stunts = StuntRun.Meter.Score;
        int bestStunts = LevelRecords.RecordStunts(data.Mode, data.Number, stunts);
        if (StuntsText != null)
            StuntsText.Text = string.Create(CultureInfo.InvariantCulture, $"{stunts}   BEST {bestStunts}");
        if (DiamondsText != null) DiamondsText.Text = (Watch?.DiamondsTaken ?? 0).ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>Lays the result effects onto the complete panel, and moves its buttons down to make room.</summary>
public static class ResultPanel
{
    static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static void Build(SceneObject panel, GamePlay controller)
    {
        if (panel.FindChild("Box") is not { } box || box.GetComponent<UiImage>() is not { } boxImage) return;
        boxImage.Size = new Vector2(900, 620);
        Move(box, "NextButton", new(0, 205));
        Move(box, "RestartButton", new(-250, 205));
        Move(box, "HomeButton", new(250, 205));
        Move(box, "WatchVideoButton", new(0, 272));
        if (box.FindChild("Title") is { } title && title.GetComponent<UiText>() is { } t) t.Size = new(860, 60);

        var watch = controller.Owner.GetComponent<LevelStopwatch>() ?? controller.Owner.AddComponent<LevelStopwatch>();
        RunClock.Build();

        // Stars: dim sockets with the lit stars over them.
        var starRow = box.CreateChild("Stars");
        var lit = new List<SceneObject>();
        for (int i = 0; i < 3; i++)
        {
            var at = new Vector2((i - 1) * 96f, -172f + (i == 1 ? -14f : 0f));
            float size = i == 1 ? 92f : 76f;
            UiKit.Icon(starRow, $"StarSocket{i + 1}", UiIcon.Star, Centre, at, size, new Rgba(255, 255, 255, 40));
            lit.Add(UiKit.Icon(starRow, $"Star{i + 1}", UiIcon.Star, Centre, at, size, UiKit.Gold).Owner);
        }
        var chime = starRow.AddComponent(new AudioSource { Clip = ClipSynth.BeepHigh, Volume = 0.7f });
        var stars = starRow.AddComponent(new starFxController { starFX = lit, delay = 0.5f, star = chime });

        // Left: the run.
        var run = box.CreateChild("Run");
        var timeText = Row(run, "TimeRow", "TIME", -80, -230);
        var parText = Row(run, "ParRow", "PAR", -40, -230);
        var bestText = Row(run, "BestRow", "BEST", 0, -230);
        var gemsText = Row(run, "DiamondsRow", "DIAMONDS", 40, -230);
        var bonusPill = UiKit.CoinPill(run, "BonusPill", Centre, new(-230, 100), "BonusText");
        UiKit.Label(run, "BonusCaption", "BONUS", Centre, new(-230, 64), new(220, 26), 18f, UiKit.Muted, bold: true);
        run.AddComponent(new CompleteStars { _CompleteLvlCoins = bonusPill });

        // Right: the score breakdown, line by line.
        var breakdown = box.CreateChild("Breakdown");
        var sound = breakdown.AddComponent(new AudioSource { Clip = ClipSynth.Coin, Volume = 0.7f });
        var lines = new (SceneObject Line, UiText Value)[4];
        string[] captions = ["TIME BONUS", "SAVE POINTS", "NO CRASH", "TOTAL"];
        for (int i = 0; i < 4; i++)
        {
            var line = breakdown.CreateChild($"Text{i + 1}");
            float y = -80 + i * 40 + (i == 3 ? 12 : 0);
            UiKit.Label(line, "Caption", captions[i], Centre, new(140, y), new(220, 34), i == 3 ? 26f : 22f, i == 3 ? UiKit.Gold : UiKit.Muted, bold: true, align: TextAlign.Left);
            var value = UiKit.Label(line, "Value", "0", Centre, new(300, y), new(110, 34), i == 3 ? 28f : 24f, Rgba.White, bold: true, align: TextAlign.Right);
            line.SetActive(false);
            lines[i] = (line, value);
        }
        breakdown.AddComponent(new TextShowing
        {
            TIME = lines[0].Value, SAVEPOINTS = lines[1].Value, NOCRASH = lines[2].Value, TOTAL = lines[3].Value,
            Text1 = lines[0].Line, Text2 = lines[1].Line, Text3 = lines[2].Line, Text4 = lines[3].Line,
            completeAudioSound = sound,
        });

        // Under the breakdown: the attempt's stunt score and the level's best (no coins).
        var stuntLine = box.CreateChild("StuntsRow");
        UiKit.Label(stuntLine, "Caption", "STUNTS", Centre, new(140, 112), new(140, 34), 22f, UiKit.Muted, bold: true, align: TextAlign.Left);
        var stuntsText = UiKit.Label(stuntLine, "Value", "0", Centre, new(280, 112), new(260, 34), 24f, UiKit.Gold, bold: true, align: TextAlign.Right);

        panel.AddComponent(new PopOnSound { Popupsound = panel.AddComponent(new AudioSource { Clip = ClipSynth.Fanfare, Volume = 0.6f }) });
        // Before the stars' first frame: it sets how many they light.
        panel.AddComponent(new LevelResult { Watch = watch, Stars = stars, TimeText = timeText, ParText = parText, BestText = bestText, DiamondsText = gemsText, StuntsText = stuntsText });
        var marker = box.CreateChild("LevelsReward");
        marker.AddComponent<Levels_Reward>();
    }

    static UiText Row(SceneObject parent, string name, string caption, float y, float x)
    {
        var row = parent.CreateChild(name);
        UiKit.Label(row, "Caption", caption, Centre, new(x - 70, y), new(170, 32), 20f, UiKit.Muted, bold: true, align: TextAlign.Left);
        return UiKit.Label(row, "Value", "-", Centre, new(x + 110, y), new(150, 32), 24f, Rgba.White, bold: true, align: TextAlign.Right);
    }

    static void Move(SceneObject box, string name, Vector2 offset)
    {
        if (box.FindChild(name)?.GetComponent<UiElement>() is { } e) e.Offset = offset;
    }
}
