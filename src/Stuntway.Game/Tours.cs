using System.Collections;
using Stuntway.Engine;

namespace Stuntway.Game;

/// <summary>
/// Scripted screen tours: routines that click through the game and save screenshots, run by
/// --tour NAME --screenshot-dir DIR in the real window (and headless, without pictures).
/// </summary>
public static class Tours
{
    /// <summary>Tour makers by name; each subsystem adds its own.</summary>
    static readonly Dictionary<string, Func<string, IEnumerator>> Makers = new(StringComparer.Ordinal);

    public static void Add(string name, Func<string, IEnumerator> make) => Makers[name] = make;

    public static IEnumerable<string> Names => Makers.Keys;

    public static IEnumerator? Create(string name, string dir) => Makers.TryGetValue(name, out var m) ? m(dir) : null;

    /// <summary>Saves the frame just drawn as DIR/NAME.png; call after yielding Wait.EndOfFrame. Headless: logs only.</summary>
    public static void Capture(string dir, string name)
    {
        var image = EngineHost.Current.Platform.CaptureScreen();
        if (image == null)
        {
            Log.Info($"tour step {name} (no window, nothing captured)");
            return;
        }
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, name + ".png");
        File.WriteAllBytes(path, Png.Encode(image));
        Log.Info($"tour screenshot {path}");
    }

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
