using System.Collections;
using Stuntway.Engine;

namespace Stuntway.Game.Qa;

/// <summary>
/// Scripted screen tours: routines that click through the game and save screenshots, run by
/// --tour NAME --screenshot-dir DIR in the real window (and headless, without pictures).
/// </summary>
public static class Tours
{
    /// <summary>Tour makers by name.</summary>
    static readonly Dictionary<string, Func<string, IEnumerator>> Makers = new(StringComparer.Ordinal);

    /// <summary>Adds every tour of the game; the game's own code knows none of them.</summary>
    public static void Install()
    {
        Add(FrontendTour.Name, FrontendTour.Create);
        Add(TrackTour.Name, TrackTour.Create);
        Add(GameplayTour.Name, GameplayTour.Create);
        LookTour.Register();
        MixTour.Register();
        PhotoTour.Register();
        Add(SetPieceTour.Name, SetPieceTour.Create);
        Add(TrafficTour.Name, TrafficTour.Create);
        Add(RamTour.Name, RamTour.Create);
        RaceTour.Install();
        Add(ServicesTour.Name, ServicesTour.Create);
        Add(AssistTour.Name, AssistTour.Create);
        Add(GhostTour.Name, GhostTour.Create);
    }

    public static void Add(string name, Func<string, IEnumerator> make) => Makers[name] = make;

    public static IEnumerable<string> Names => Makers.Keys;

    public static IEnumerator? Create(string name, string dir) => Makers.TryGetValue(name, out var m) ? m(dir) : null;

    /// <summary>Why the tour stopped short (a screenshot that could not be written), or null; the launch ends with it and exit 1.</summary>
    public static string? Failure { get; private set; }

    /// <summary>Saves the frame just drawn as DIR/NAME.png; call after yielding Wait.EndOfFrame. Headless: logs only.</summary>
    public static void Capture(string dir, string name)
    {
        var image = EngineHost.Current.Platform.CaptureScreen();
        if (image == null)
        {
            Log.Info($"tour step {name} (no window, nothing captured)");
            return;
        }
        var path = Path.Combine(dir, name + ".png");
        try
        {
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(path, Png.Encode(image));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A tour is its screenshots: without them it ends, rather than clicking on with nothing kept.
            Fail($"cannot write the tour's screenshot {path}: {e.Message}");
            return;
        }
        Log.Info($"tour screenshot {path}");
    }

    /// <summary>Whether the tour's screenshots can go into <paramref name="dir"/> (made when missing); one line saying why not, or null.</summary>
    public static string? CheckFolder(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
            var probe = Path.Combine(dir, $".stuntway-write-check-{Environment.ProcessId}");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"cannot write the tour's screenshots to {dir}: {e.Message}";
        }
    }

    static void Fail(string why)
    {
        Log.Error(why);
        Failure ??= why;
        GameSetup.ExitCode = 1;
        EngineHost.Current.Platform.Quit();
    }

    internal static void ResetStatics() => Failure = null;

    /// <summary>Starts the named tour on a keep-alive object; it quits the game when it ends.</summary>
    public static bool Start(string name, string dir)
    {
        var routine = Create(name, dir);
        if (routine == null) return false;
        // A tour shows the game, it does not play it for the player: nothing it does is saved.
        EngineHost.Current.Store.KeepChangesInMemory();
        var o = new SceneObject("Tour");
        SceneObject.KeepAlive(o);
        o.AddComponent<TourRunner>().Begin(routine);
        return true;
    }

    sealed class TourRunner : Behaviour
    {
        public void Begin(IEnumerator tour) => StartRoutine(Run(tour));

        IEnumerator Run(IEnumerator tour)
        {
            yield return tour;
            Log.Info("tour finished");
            EngineHost.Current.Platform.Quit();
        }
    }
}
