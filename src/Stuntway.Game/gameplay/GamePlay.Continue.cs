using System.Collections;
using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Vehicle;

namespace Stuntway.Game.Gameplay;

/// <summary>The two continues: bought from the failed panel, and automatic after a lost life.</summary>
public partial class GamePlay
{
    /// <summary>Coins a return to a reached checkpoint costs.</summary>
    public const int ContinueCost = 20;

    /// <summary>Seconds of game time each continue message stays up.</summary>
    public const float MessageSeconds = 2f;

    void ResumeBlock()
    {
        levelFailPanel?.SetActive(false);
        Time.Scale = 1f;
        isCheck = true;
        CheckpointController.isCheckpoint = false;
    }

    /// <summary>Continue button of the failed panel: back to the last checkpoint for 20 coins.</summary>
    public void SetPositionsOfPlayer()
    {
        int coins = Saved.Get(SavedKeys.Coins);
        if (coins < ContinueCost)
        {
            StartRoutine(nameof(loadMsg));
            return;
        }
        if (!CheckpointController.isCheckpoint)
        {
            StartRoutine(nameof(load2));
            return;
        }
        Saved.Set(SavedKeys.Coins, coins - ContinueCost);
        ResumeBlock();
        Continuing = true;
        Log.Info($"continue bought at a checkpoint; {coins - ContinueCost} coins left");
        ReloadScene();
    }

    /// <summary>After a lost life: continue at the last checkpoint when the coins allow, else from the start.</summary>
    public void SetPositionsOfPlayer__2()
    {
        Continuing = true;
        int coins = Saved.Get(SavedKeys.Coins);
        if (coins < ContinueCost)
        {
            Log.Info("life lost; too few coins to continue at a checkpoint, the level starts again");
            PlayerScript.RestartedForCoins = true;
            StartRoutine(nameof(loadWaitMsg));
            ReloadScene();
            return;
        }
        if (CheckpointController.isCheckpoint)
        {
            Saved.Set(SavedKeys.CameraChecking, 1);
            Saved.Set(SavedKeys.Coins, coins - ContinueCost);
            ResumeBlock();
            StartRoutine(nameof(loadWaitMsg));
            carai = true;
            PlayerScript.LifeLostCoins = ContinueCost;
            Log.Info("life lost; continuing at the last checkpoint");
        }
        else
        {
            ResumeBlock();
            StartRoutine(nameof(loadWaitMsg));
            Log.Info("life lost; no checkpoint reached, continuing from the start");
        }
        if (ModeCatalogue.ForActiveScene() is { ContinuesInPlace: true })
        {
            // The car goes back now, so the request is taken here: left standing it would move the car of the next restart too.
            CheckpointController.Instance?.TakeResumeRequest(putCarBack: true);
            PlayerScript.Instance?.CameraOn();
        }
        else ReloadScene();
    }

    IEnumerator load2() => ShowFor(msg2);

    IEnumerator loadMsg() => ShowFor(myMsg);

    IEnumerator loadWaitMsg() => ShowFor(waitMsg);

    static IEnumerator ShowFor(SceneObject? message)
    {
        message?.SetActive(true);
        yield return Wait.Seconds(MessageSeconds);
        message?.SetActive(false);
    }
}
