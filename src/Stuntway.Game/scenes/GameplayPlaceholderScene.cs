using System.Globalization;
using System.Numerics;
using Stuntway.Engine;

namespace Stuntway.Game;

/// <summary>
/// Stand-in for the gameplay scenes 2 to 8 until the level scenes exist: the level caption and a
/// way back to the menu (button or Escape).
/// </summary>
public static class GameplayPlaceholderScene
{
    public static void Build(Scene scene, ModeEntry mode)
    {
        var cam = new SceneObject("Camera");
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 3, -10);
        cam.Transform.LookAt(Vector3.Zero);
        var ground = new SceneObject("Ground");
        ground.Transform.LocalScale = new Vector3(300, 1, 300);
        MeshRenderer.Add(ground, Primitives.Plane, new Material("Grass", Rgba.Hex(0x67A74A), TexturePattern.Grass) { PatternScale = 6f }, isStatic: true);

        var canvasObj = new SceneObject("PlaceholderCanvas");
        canvasObj.AddComponent<Canvas>();
        var card = UiKit.Box(canvasObj, "Card", new(0.5f, 0.5f), Vector2.Zero, new(720, 320), UiKit.Panel, 28f).Owner;
        // The title alone is a first text; PlaceholderLevel replaces it once it starts.
        var caption = UiKit.Label(card, "LevelCaption", mode.Title, new(0.5f, 0), new(0, 40), new(680, 60), 48f, Rgba.White, bold: true);
        UiKit.Label(card, "Note", "This course is still under construction.", new(0.5f, 0), new(0, 150), new(680, 30), 22f, UiKit.Muted);
        var back = UiKit.Button(card, "BackToMenuButton", "BACK TO MENU", new(0.5f, 1), new(0, -36), new(320, 68), null, UiIcon.Home);
        var ctl = canvasObj.AddComponent<PlaceholderLevel>();
        // Set after the component is added, so PlaceholderLevel reads them in OnStart and not
        // while being constructed.
        ctl.Mode = mode;
        ctl.Caption = caption;
        back.Clicked += ctl.BackToMenu;
    }
}

/// <summary>Shows which level was asked for and returns to the menu.</summary>
public sealed class PlaceholderLevel : Behaviour
{
    public ModeEntry? Mode;
    public UiText? Caption;

    protected override void OnStart()
    {
        // The time scale outlives a scene change, so a slowed or stopped value from before is
        // reset here.
        Time.Scale = 1f;
        // If either is missing, the caption keeps the text Build gave it.
        if (Mode != null && Caption != null)
            Caption.Text = $"{Mode.Title}  ·  LEVEL {Mode.GetCounter().ToString(CultureInfo.InvariantCulture)}";
    }

    protected override void OnFrame()
    {
        if (Input.BackPressed) BackToMenu();
    }

    public void BackToMenu()
    {
        // Reset before loading so that the menu does not inherit a changed time scale.
        Time.Scale = 1f;
        EngineHost.Current.Scenes.Load(ModeCatalogue.MenuScene);
    }
}
