using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Frontend;
using Stuntway.Game.Scenes;
using Stuntway.Game;

namespace Stuntway.Tests.Frontend;

/// <summary>
/// A headless game with the front end installed and every game static back at its
/// process-start value. Gameplay scenes 2 to 8 are replaced by empty scenes so these tests
/// only see the menu's side of a launch, unless <c>gameplay</c> keeps the real ones.
/// Given a data directory the saved store lives there, so a second host on the same directory
/// is a relaunch of the game.
/// </summary>
internal sealed class FrontendHost : IDisposable
{
    public HeadlessHost Host { get; }

    public FrontendHost(string? dataDir = null, bool gameplay = false)
    {
        GameStatics.ResetAll();
        Host = new HeadlessHost(dataDir: dataDir, persistentStore: dataDir != null);
        GameSetup.Install(Host.Engine);
        if (!gameplay)
            foreach (var m in ModeCatalogue.All)
                Host.Scenes.Register(m.Scene, m.SceneName, _ => new SceneObject("Level of mode " + m.Mode));
    }

    /// <summary>Starts at the splash, as a launch does, and runs until the menu takes clicks.</summary>
    public MainMenu Launch()
    {
        Host.Scenes.LoadNow(ModeCatalogue.SplashScene);
        if (!Host.RunUntil(() => ActiveScene == ModeCatalogue.MenuScene, 100f / SplashScene.FillSpeed + 0.5f))
            throw new InvalidOperationException("the splash never opened the menu");
        Host.RunFrames(2);
        return Menu;
    }

    /// <summary>The name of the button that holds keyboard and gamepad focus, or null.</summary>
    public string? FocusedName => Host.Engine.Ui.Focused?.Owner.Name;

    public MainMenu Menu => MainMenu.Instance ?? throw new InvalidOperationException("the menu is not running");

    public NullAudioDevice Audio => (NullAudioDevice)Host.Engine.Audio.Device;

    public int ActiveScene => Host.Scenes.Active?.BuildIndex ?? -1;

    /// <summary>Loads the menu scene directly and runs its first frames.</summary>
    public MainMenu StartMenu()
    {
        Host.Scenes.LoadNow(ModeCatalogue.MenuScene);
        Host.RunFrames(2);
        return Menu;
    }

    public SceneObject Panel(int index) => Menu.Owner.GetChild(index);

    public bool Shown(int index) => Panel(index).ActiveSelf;

    public int Get(string key) => Host.Store.Get(key);

    public void Set(string key, int value) => Host.Store.Set(key, value);

    public int Clicks(string clip) => Audio.StartCount(clip);

    public void Dispose()
    {
        Host.Dispose();
        GameStatics.ResetAll();
    }
}
