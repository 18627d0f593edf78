using System.Reflection;
using Stuntway.Engine;
using Stuntway.Game.Catalogue;

namespace Stuntway.Game.Frontend;

/// <summary>Shows only the level-button group of the saved mode, each time its object is enabled.</summary>
public sealed class ModeOpen : Behaviour
{
    public SceneObject? NormalLevel, MultiLevel, MultiRace, RacingMode, S_HMode, MasterMode, NewMasterMode;

    /// <summary>The group object of a mode, through the field the catalogue names.</summary>
    public SceneObject? Group(ModeEntry mode) => CatalogueField.Get<SceneObject>(this, mode.PanelGroup);

    protected override void OnEnabled()
    {
        if (ModeCatalogue.ForMode(Saved.Get(SavedKeys.Mode)) is not { } chosen) return;
        foreach (var m in ModeCatalogue.All) Group(m)?.SetActive(m.Mode == chosen.Mode);
    }
}

/// <summary>
/// Makes each level button clickable from its mode's progress key, once when its object starts:
/// level j+1 opens when the key is at least j. A button's children 0 and 1 are its open look.
/// </summary>
public sealed class LevelLockImages : Behaviour
{
    public List<SceneObject> levels = new();
    public List<SceneObject> MultiplayerLevels = new();
    public List<SceneObject> MultiplayerLevelsrace = new();
    public List<SceneObject> NewRacingLevels = new();
    public List<SceneObject> S_HLevels = new();
    public List<SceneObject> MasterLevels = new();
    public List<SceneObject> NewMasterLevels = new();

    /// <summary>Copy of the saved "levels" at start.</summary>
    public int a;

    /// <summary>The button list of a mode, through the field the catalogue names.</summary>
    public List<SceneObject> Group(ModeEntry mode) => CatalogueField.Get<List<SceneObject>>(this, mode.LockGroup) ?? new();

    protected override void OnStart()
    {
        a = Saved.Get(SavedKeys.Levels);
        if (Saved.Get(SavedKeys.UnlockAll) == 1) unlock_all();
        foreach (int mode in ModeCatalogue.LockOrder)
        {
            var entry = ModeCatalogue.ForMode(mode)!;
            var group = Group(entry);
            for (int j = 0; j < group.Count; j++)
            {
                if (j > Saved.Get(entry.ProgressKey)) SetInteractable(group[j], false);
                else Open(group[j]);
            }
        }
    }

    public void unlock_all()
    {
        foreach (int mode in ModeCatalogue.UnlockAllOrder)
        {
            var entry = ModeCatalogue.ForMode(mode)!;
            var group = Group(entry);
            int n = Math.Min(entry.UnlockAllCount, group.Count);
            for (int j = 0; j < n; j++) Open(group[j]);
        }
    }

    static void Open(SceneObject button)
    {
        SetInteractable(button, true);
        if (button.ChildCount > 0) button.GetChild(0).SetActive(true);
        if (button.ChildCount > 1) button.GetChild(1).SetActive(true);
    }

    static void SetInteractable(SceneObject button, bool on)
    {
        if (button.GetComponent<UiButton>() is { } b) b.Interactable = on;
    }
}

/// <summary>
/// Keeps a level button's lock badge in step with its open look: the badge shows while child 0
/// (the open face) is hidden. Purely visual; the lock state itself is the button's.
/// </summary>
public sealed class LevelButtonLook : Behaviour
{
    public SceneObject? OpenFace;
    public SceneObject? LockBadge;

    protected override void OnLateFrame()
    {
        if (OpenFace == null || LockBadge == null) return;
        bool locked = !OpenFace.ActiveSelf;
        if (LockBadge.ActiveSelf != locked) LockBadge.SetActive(locked);
    }
}

/// <summary>Reads a public field by the name the mode catalogue gives, so the catalogue stays the one source of group names.</summary>
internal static class CatalogueField
{
    public static T? Get<T>(object owner, string name) where T : class
    {
        var f = owner.GetType().GetField(name, BindingFlags.Public | BindingFlags.Instance)
            ?? throw new InvalidOperationException($"{owner.GetType().Name} has no field {name}");
        return f.GetValue(owner) as T;
    }
}
