using Stuntway.Engine;
using Stuntway.Game;

namespace Stuntway.Tests.Frontend;

/// <summary>
/// A headless game with the front end installed and every game static back at its
/// process-start value. Gameplay scenes 2 to 8 are replaced by empty scenes so these tests
/// only see the menu's side of a launch.
/// </summary>
internal sealed class FrontendHost : IDisposable
{
    public HeadlessHost Host { get; }

    public FrontendHost()
    {
        GameStatics.ResetAll();
        Host = new HeadlessHost();
        GameSetup.Install(Host.Engine);
        foreach (var m in ModeCatalogue.All)
            Host.Scenes.Register(m.Scene, m.SceneName, _ => new SceneObject("Level of mode " + m.Mode));
    }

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

    public int Clicks(string clip) => Audio.Started.Count(c => c == clip);

    public void Dispose()
    {
        Host.Dispose();
        GameStatics.ResetAll();
    }
}
