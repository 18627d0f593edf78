/*
 * Drives the ghost choice from both ends: one test clicks the menu button through its cycle, the
 * other loads settings files written by hand. Both judge the result through Settings.Load, so a
 * choice held only in memory would fail. The second also listens to the static Log.LineWritten
 * event and unhooks in a finally, so its sink does not outlive the test.
 */
using Stuntway.Engine;
using Stuntway.Game.Services;
using Stuntway.Game;
using Stuntway.Tests.Frontend;

namespace Stuntway.Tests.Services;

public class GhostSettingTests
{
    [Fact]
    public void The_ghost_button_cycles_best_par_off_and_saves_each_choice_at_once()
    {
        using var f = new FrontendHost(null, gameplay: true);
        f.StartMenu();
        f.Host.ClickButton("SettingsButton");
        string Shown() => SceneObject.Find("GhostsButton")!.FindChild("Value")!.GetComponent<UiText>()!.Text;
        Assert.Equal("BEST", Shown());
        foreach (var (choice, text) in new[] { (GhostChoice.Par, "PAR"), (GhostChoice.Off, "OFF"), (GhostChoice.Best, "BEST") })
        {
            f.Host.ClickButton("GhostsButton");
            Assert.Equal(choice, Settings.Load(f.Host.DataDir).Ghosts);
            Assert.Equal(text, Shown());
        }
    }

    [Theory]
    [InlineData("\"Par\"", GhostChoice.Par, false)]
    [InlineData("\"Sometimes\"", GhostChoice.Best, true)]
    [InlineData("7", GhostChoice.Best, true)]
    public void A_ghost_choice_that_cannot_be_read_falls_back_to_the_best_run(string json, GhostChoice expected, bool logged)
    {
        var dir = Directory.CreateTempSubdirectory("stuntway-ghost-setting-").FullName;
        try
        {
            // The value goes in raw, so the quotes in the inline data decide the JSON type:
            // "\"Par\"" gives {"ghosts": "Par"}, a string, while 7 gives a bare number.
            File.WriteAllText(Path.Combine(dir, Settings.FileName), $"{{\"ghosts\": {json}}}");
            var lines = new List<string>();
            void Sink(string l) { lock (lines) lines.Add(l); }
            Log.LineWritten += Sink;
            try { Assert.Equal(expected, Settings.Load(dir).Ghosts); }
            finally { Log.LineWritten -= Sink; }
            Assert.Equal(logged, lines.Any(l => l.Contains("back to defaults: ghosts")));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
