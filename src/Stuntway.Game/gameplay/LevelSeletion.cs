using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Courses;
using Stuntway.Game.Frontend;
using Stuntway.Game.Presentation;

namespace Stuntway.Game.Gameplay;

/// <summary>
/// Turns a gameplay scene that holds every level of its mode into one level: at the first frame it
/// activates the chosen level's root, writes the caption, picks a sky and, on a fresh start in
/// modes 1, 6 and 7, alternates between the two start points.
/// </summary>
public sealed class LevelSeletion : Behaviour
{
    public List<SceneObject?> levels = new();
    public List<SceneObject?> Multilevels = new();
    public List<SceneObject?> S_Hlevels = new();
    public List<SceneObject?> MM_levels = new();
    public List<SceneObject?> NewMM_levels = new();
    public List<SceneObject?> MultilevelRace = new();
    public Material? sky1, sky2, sky3, sky4;
    public SceneObject? StartPoint1, StartPoint2;
    public UiText? Levelno;

    /// <summary>
    /// The mode this scene plays. A scene opened directly (not through the menu) may find another
    /// "Mode" saved, or its level counter at 0; it then plays this mode's level 1 instead of nothing,
    /// and leaves "Mode" as the player last chose it in the menu.
    /// </summary>
    public int sceneMode;

    /// <summary>Take the start points from the chosen level root's children of those names, when it has them.</summary>
    public bool startPointsFromLevel = true;

    public static LevelSeletion? Instance;

    /// <summary>The level root activated at the last first frame, or null.</summary>
    public SceneObject? ActiveLevel { get; private set; }

    protected override void OnStart()
    {
        Instance = this;
        int mode = Saved.Get(SavedKeys.Mode);
        if (sceneMode != 0 && mode != sceneMode)
        {
            Log.Info($"scene '{Owner.Scene?.Name}' opened with \"Mode\" {mode}; playing its own mode {sceneMode} without saving it");
            mode = sceneMode;
        }
        // The level steps take the mode decided here: the public operations below guard on the
        // saved "Mode", which a direct start leaves unchanged.
        switch (mode)
        {
            case 1:
                LevelStep(levels, 1, activate: true);
                RandomSky(mode);
                StartPointStepIfFresh();
                break;
            case 2:
                RandomSky(mode);
                LevelStep(Multilevels, 2, activate: true);
                break;
            case 3:
                MultiraceSky();
                LevelStep(MultilevelRace, 3, activate: true);
                break;
            case 5:
                RandomSky(mode);
                LevelStep(S_Hlevels, 5, activate: true);
                break;
            case 6:
                RandomSky(mode);
                LevelStep(MM_levels, 6, activate: true);
                StartPointStepIfFresh();
                break;
            case 7:
                RandomSky(mode);
                LevelStep(NewMM_levels, 7, activate: true);
                StartPointStepIfFresh();
                break;
        }
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    public void selectLevel() => LevelStep(levels, 1, activate: true);

    public void selectLevelMulti()
    {
        if (Saved.Get(SavedKeys.Mode) == 2) LevelStep(Multilevels, 2, activate: true);
    }

    public void selectLevelMultirace()
    {
        if (Saved.Get(SavedKeys.Mode) == 3) LevelStep(MultilevelRace, 3, activate: true);
    }

    public void selectLevelS_H() => LevelStep(S_Hlevels, 5, activate: Saved.Get(SavedKeys.Mode) == 5);

    public void selectLevelMM() => LevelStep(MM_levels, 6, activate: Saved.Get(SavedKeys.Mode) == 6);

    public void selectLevelNewMM() => LevelStep(NewMM_levels, 7, activate: Saved.Get(SavedKeys.Mode) == 7);

    void LevelStep(List<SceneObject?> list, int mode, bool activate)
    {
        var entry = ModeCatalogue.ForMode(mode)!;
        int n = entry.GetCounter();
        if (activate)
        {
            foreach (var o in list) if (o is { IsDestroyed: false }) o.SetActive(false);
            if (n < 1 || n > list.Count)
            {
                if (list.Count > 0 && sceneMode == mode)
                {
                    Log.Info($"no level {n} in mode {mode} (the level counter was never set); playing level 1");
                    n = 1;
                    entry.SetCounter(1);
                }
                else Log.Warn($"no level {n} in mode {mode}; no level shown");
            }
            if (n >= 1 && n <= list.Count && list[n - 1] is { IsDestroyed: false } root)
            {
                root.SetActive(true);
                ActiveLevel = root;
                if (startPointsFromLevel)
                {
                    StartPoint1 = root.FindChild("StartPoint1") ?? StartPoint1;
                    StartPoint2 = root.FindChild("StartPoint2") ?? StartPoint2;
                }
            }
        }
        if (Levelno != null)
        {
            // A course of the player's own stands in level 1's place: the caption says so, not "LEVEL 1".
            bool course = activate && CoursePlay.Is(mode, n);
            Levelno.Text = course ? "" : n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (Levelno.Owner.Parent?.FindChild("LevelWord")?.GetComponent<UiText>() is { } word) word.Text = course ? "MY COURSE" : "LEVEL";
        }
    }

    /// <summary>
    /// The sky slot drawn for the level being visited. A restart, a continue or a lost life reloads the
    /// scene; the level must still look the same, so the slot holds until the menu opens a level again.
    /// </summary>
    static (int Mode, int Level, int Slot)? _visit;

    /// <summary>The visit is over (the menu is shown, or a level is started as the menu would): the next load draws a new sky.</summary>
    public static void EndVisit() => _visit = null;

    void RandomSky(int mode)
    {
        // Drawn on every load all the same, so the random stream the rest of the level uses does not shift.
        int slot = GameRandom.Range(0, 3);
        int level = Math.Max(1, ModeCatalogue.ForMode(mode)?.GetCounter() ?? 1);
        if (_visit is { } v && v.Mode == mode && v.Level == level) slot = v.Slot;
        else _visit = (mode, level, slot);
        if (CoursePlay.Is(mode, level)) slot = CoursePlay.Active!.Course.Document.Sky - 1;
        ApplySky(slot switch { 0 => sky1, 1 => sky2, 2 => sky3, _ => sky4 });
    }

    void MultiraceSky()
    {
        if (MainMenu.levelNoMR == 9) ApplySky(sky4);
        else RandomSky(3);
    }

    void ApplySky(Material? sky)
    {
        if (sky != null && Owner.Scene is { } scene) Skies.Apply(scene.Environment, sky);
    }

    void StartPointStepIfFresh()
    {
        if (Saved.Get(SavedKeys.CameraChecking) != 0) return;
        switch (Saved.Get(SavedKeys.StartPoints))
        {
            case 0:
                StartPoint1?.SetActive(true);
                Saved.Set(SavedKeys.StartPoints, 1);
                break;
            case 1:
                StartPoint2?.SetActive(true);
                Saved.Set(SavedKeys.StartPoints, 0);
                break;
        }
    }
}

/// <summary>Skies as materials: colour is the zenith, second colour the horizon (and the fog).</summary>
public static class Skies
{
    public static Material Make(string name, Rgba top, Rgba horizon) => new(name, top) { SecondColor = horizon };

    public static void Apply(SceneEnvironment env, Material sky)
    {
        env.Sky = sky;
        env.SkyTop = sky.Color;
        env.SkyHorizon = sky.SecondColor;
        env.FogColor = sky.SecondColor;
        SkyLight.Apply(env, sky);
    }
}
