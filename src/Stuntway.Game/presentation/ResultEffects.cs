using System.Collections;
using System.Globalization;
using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Frontend;

namespace Stuntway.Game.Presentation;

#pragma warning disable IDE1006 // the scenes bind these names letter for letter
#pragma warning disable CS8981 // lower-case class names the scenes bind

/// <summary>On a result panel: a bonus of 500, 600, 700 or 800 coins, paid when the panel first shows.</summary>
public sealed class CompleteStars : Behaviour
{
    int bonusCoins;
    public UiText? _CompleteLvlCoins;

    public int Bonus => bonusCoins;

    protected override void OnStart()
    {
        bonusCoins = 500 + 100 * GameRandom.Range(0, 4);
        if (_CompleteLvlCoins != null) _CompleteLvlCoins.Text = bonusCoins.ToString(CultureInfo.InvariantCulture);
        Log.Debug("bonusCoins" + bonusCoins.ToString(CultureInfo.InvariantCulture));
        Saved.Set(SavedKeys.Coins, Saved.Get(SavedKeys.Coins) + bonusCoins);
    }
}

/// <summary>
/// On the complete panel: a four-line score breakdown that counts in line by line with a sound,
/// and pays its total when the fourth line shows (2.5 game seconds in).
/// </summary>
public sealed class TextShowing : Behaviour
{
    public UiText? TIME, SAVEPOINTS, NOCRASH, TOTAL;
    public SceneObject? Text1, Text2, Text3, Text4;
    int Time_, savepoint, Nocrash, total;
    public AudioSource? completeAudioSound;

    public int Total => total;

    /// <summary>True once the fourth line is up and the total paid.</summary>
    public bool Paid { get; private set; }

    protected override void OnStart()
    {
        StartRoutine(nameof(StartShowing));
        Time_ = GameRandom.Range(350, 450);
        savepoint = GameRandom.Range(100, 300);
        Nocrash = GameRandom.Range(40, 70);
        total = Time_ + savepoint + Nocrash;
    }

    public IEnumerator StartShowing()
    {
        yield return Wait.Seconds(1f);
        Text1?.SetActive(true);
        Write(TIME, Time_);
        completeAudioSound?.Play();
        yield return Wait.Seconds(0.5f);
        Text2?.SetActive(true);
        completeAudioSound?.Play();
        Write(SAVEPOINTS, savepoint);
        yield return Wait.Seconds(0.5f);
        Text3?.SetActive(true);
        Write(NOCRASH, Nocrash);
        completeAudioSound?.Play();
        yield return Wait.Seconds(0.5f);
        Text4?.SetActive(true);
        Write(TOTAL, total);
        completeAudioSound?.Play();
        Saved.Set(SavedKeys.Coins, Saved.Get(SavedKeys.Coins) + total);
        Paid = true;
    }

    static void Write(UiText? t, int v)
    {
        if (t != null) t.Text = v.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// Lights <see cref="ea"/> stars one after another, <see cref="delay"/> seconds apart, each followed
/// by a chime; the down-arrow key starts the sequence over.
/// </summary>
public sealed class starFxController : Behaviour
{
    public List<SceneObject> starFX = new();
    public int ea;
    public int currentEa;
    public float delay = 0.5f;
    public float currentDelay;
    public bool isEnd;
    public AudioSource? star;

    public static starFxController? myStarFxController;

    /// <summary>Game seconds from a star to its chime.</summary>
    public const float ChimeSeconds = 0.2f;

    protected override void OnCreated() => myStarFxController = this;

    protected override void OnDestroyed()
    {
        if (myStarFxController == this) myStarFxController = null;
    }

    protected override void OnStart() => Reset();

    protected override void OnFrame()
    {
        if (!isEnd)
        {
            currentDelay -= Time.Delta;
            if (currentDelay <= 0f)
            {
                if (currentEa == ea)
                {
                    isEnd = true;
                    currentEa = 0;
                    currentDelay = delay;
                }
                else
                {
                    currentDelay = delay;
                    starFX[currentEa].SetActive(true);
                    currentEa++;
                    StartRoutine(nameof(StarSound));
                }
            }
        }
        if (Input.WasPressed(Key.Down)) Reset();
    }

    public void Reset()
    {
        for (int i = 0; i < 3 && i < starFX.Count; i++) starFX[i].SetActive(false);
        currentEa = 0;
        isEnd = false;
        currentDelay = delay;
    }

    public IEnumerator StarSound()
    {
        yield return Wait.Seconds(ChimeSeconds);
        star?.Play();
    }

    /// <summary>Stars for a time against the level's par: 3 within par, 2 within 1.5 x par, else 1.</summary>
    public static int StarsFor(float seconds, float parSeconds) =>
        seconds <= parSeconds ? 3 : seconds <= parSeconds * 1.5f ? 2 : 1;
}

/// <summary>A result panel's pop: its sound 0.3 game seconds after it first shows.</summary>
public sealed class PopOnSound : Behaviour
{
    public AudioSource? Popupsound;

    protected override void OnStart() => StartRoutine(nameof(WaitforPopup));

    public IEnumerator WaitforPopup()
    {
        yield return Wait.Seconds(0.3f);
        Popupsound?.Play();
    }
}

/// <summary>Reward marker of the level screens: raises <see cref="MainMenu.levels_bool"/> while shown.</summary>
public sealed class Levels_Reward : Behaviour
{
    protected override void OnEnabled() => MainMenu.levels_bool = true;
    protected override void OnDisabled() => MainMenu.levels_bool = false;
}

/// <summary>Reward marker of the store: raises <see cref="MainMenu.store_bool"/> while shown.</summary>
public sealed class Store_Reward : Behaviour
{
    protected override void OnEnabled() => MainMenu.store_bool = true;
    protected override void OnDisabled() => MainMenu.store_bool = false;
}
