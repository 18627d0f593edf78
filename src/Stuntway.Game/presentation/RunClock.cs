using System.Globalization;
using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Frontend;
using Stuntway.Game.Gameplay;

namespace Stuntway.Game.Presentation;

/// <summary>
/// The attempt's time on the HUD (<see cref="AttemptClock"/>): whole seconds while driving, and at the finish
/// the time the result panel will show, to the hundredth. Sits under the level caption, or under the level
/// timer where a level has one.
/// </summary>
public sealed class RunClock : Behaviour
{
    public UiText? Text;
    public UiElement? Box;

    /// <summary>Offsets of the box: under the level caption, and under the level timer.</summary>
    public static readonly Vector2 At = new(0, 92), BelowTimer = new(0, 152);

    // Twenty minutes of whole seconds made once, so a running clock makes no new strings.
    static readonly string[] Whole = Enumerable.Range(0, 20 * 60).Select(Clock).ToArray();

    int _shown = -1;
    bool _final;

    /// <summary>"m:ss" of whole seconds.</summary>
    public static string Clock(int seconds) => string.Create(CultureInfo.InvariantCulture, $"{seconds / 60}:{seconds % 60:00}");

    public static void Build()
    {
        var canvas = new SceneObject("RunClockCanvas");
        canvas.AddComponent(new Canvas { SortOrder = 10 });
        var box = UiKit.Box(canvas, "RunClock", new(0.5f, 0), At, new(190, 50), new Rgba(10, 14, 24, 170), 25f, blocks: false);
        UiKit.Label(box.Owner, "Caption", "TIME", new(0, 0.5f), new(20, 0), new(70, 36), 20f, UiKit.Muted, bold: true, align: TextAlign.Left);
        var text = UiKit.Label(box.Owner, "RunTime", Whole[0], new(1, 0.5f), new(-18, 0), new(120, 42), 28f, Rgba.White, bold: true, align: TextAlign.Right);
        canvas.AddComponent(new RunClock { Text = text, Box = box });
    }

    protected override void OnFrame()
    {
        if (Box != null) Box.Offset = TimerTest.Instance is { Owner.ActiveInHierarchy: true } ? BelowTimer : At;
        if (Text == null || _final) return;
        AttemptClock.Tick();
        if (AttemptClock.FinishSeconds is float done)
        {
            _final = true;
            Text.Text = LevelRecords.Format(done);
            return;
        }
        int s = (int)AttemptClock.Seconds;
        if (s == _shown) return;
        _shown = s;
        Text.Text = s < Whole.Length ? Whole[s] : Clock(s);
    }
}
