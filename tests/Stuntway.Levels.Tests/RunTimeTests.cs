using System.Globalization;
using System.Text.RegularExpressions;
using Stuntway.Engine;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Presentation;
using Stuntway.Game;
using Xunit.Abstractions;

namespace Stuntway.Tests.Gameplay;

/// <summary>
/// One run, one time: the HUD's clock at the finish, the run's line, the result panel and the best time
/// read the same time, and a run with a continue at a checkpoint is timed whole, from the start.
/// </summary>
public class RunTimeTests(ITestOutputHelper output)
{
    /// <summary>A level of each mode with a result panel, each with a checkpoint to continue at.</summary>
    static readonly (int Mode, int Level)[] Levels = [(1, 3), (2, 1), (3, 1), (5, 4), (6, 1), (7, 1)];

    sealed record Times(string Hud, string Line, string Panel, string Best, float LineSeconds, float PanelSeconds, float? LegSeconds);

    static Times Drive(int mode, int level, int? checkpoint)
    {
        using var g = new GameplayHost();
        var line = new StringWriter();
        Assert.Null(GameSetup.StartLevel(g.Host.Engine, mode, level, autopilot: true, line, quitWhenDone: false, fromCheckpoint: checkpoint));
        Assert.True(g.Host.RunUntil(() => AutopilotRunner.Result != null, 700f), "the run did not end");
        var result = AutopilotRunner.Result!;
        Assert.True(result.Completed, result.Line);
        string printed = line.ToString().Trim();
        // A checkpoint run's line gives its leg from the put-back, then the whole attempt.
        var whole = Regex.Match(printed, checkpoint == null ? @"completed in (\d+\.\d) s$" : @"; attempt (\d+\.\d) s$");
        if (!whole.Success) whole = Regex.Match(printed, @"completed in (\d+\.\d) s");
        float? leg = checkpoint == null ? null : float.Parse(Regex.Match(printed, @"completed in (\d+\.\d) s").Groups[1].Value, CultureInfo.InvariantCulture);
        string hud = SceneObject.Find("RunTime")?.GetComponent<UiText>()?.Text ?? "(none)";
        string panel = g.Find("TimeRow").FindChild("Value")!.GetComponent<UiText>()!.Text;
        float? best = LevelRecords.BestSeconds(mode, level);
        Assert.NotNull(best);
        float panelSeconds = g.Controller.Owner.GetComponent<LevelStopwatch>()!.FinishSeconds!.Value;
        return new Times(hud, printed, panel, LevelRecords.Format(best!.Value), float.Parse(whole.Groups[1].Value, CultureInfo.InvariantCulture), panelSeconds, leg);
    }

    [Fact]
    public void The_hud_the_runs_line_the_panel_and_the_best_time_agree_after_a_full_run_and_after_a_continue()
    {
        var rows = new List<string> { $"{"level",-6} {"run",-14} {"HUD",-9} {"panel",-9} {"best",-9} line" };
        var faults = new List<string>();
        foreach (var (mode, level) in Levels)
        {
            foreach (int? checkpoint in new int?[] { null, 1 })
            {
                var t = Drive(mode, level, checkpoint);
                string run = checkpoint == null ? "full" : "continue at 1";
                rows.Add($"{mode}:{level,-4} {run,-14} {t.Hud,-9} {t.Panel,-9} {t.Best,-9} {t.Line}");
                if (t.Hud != t.Panel || t.Best != t.Panel) faults.Add($"{mode}:{level} {run}: HUD {t.Hud}, panel {t.Panel}, best {t.Best}");
                if (MathF.Abs(t.LineSeconds - t.PanelSeconds) > 0.051f) faults.Add($"{mode}:{level} {run}: the line says {t.LineSeconds:0.0} s, the panel {t.Panel}");
                // Timed whole: the leg from the checkpoint is only the end of the attempt.
                if (t.LegSeconds is float legSeconds && t.PanelSeconds < legSeconds + 3f)
                    faults.Add($"{mode}:{level} {run}: the panel's {t.Panel} is the leg from the checkpoint ({legSeconds:0.0} s), not the whole attempt");
            }
        }
        output.WriteLine(string.Join('\n', rows));
        Assert.True(faults.Count == 0, string.Join('\n', faults.Prepend(string.Join('\n', rows))));
    }
}
