/*
 * Lets the player pick a level and start it, or go back to the mode screen. Start reads the stored
 * progress, hides the locks of unlocked levels and highlights the current one. BtnLevel changes
 * only levelNum; BtnStart checks it, saves it and hands this object to SceneLoading.
 * SceneLoading.Begin receives bar and isOk by reference, and Update passes both to FillUpdate each
 * frame.
 */
using System.Collections;
using DeadAxle.Engine.Audio;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Devices;
using DeadAxle.Engine.Scenes;
using DeadAxle.Engine.Timing;
using DeadAxle.Game.Services;
using DeadAxle.Game.State;
using DeadAxle.Game.Scenes;

namespace DeadAxle.Game.Frontend;

/// <summary>The level screen: levels up to the highest unlocked one can be started.</summary>
public class LevelSelection : Behaviour, SceneLoading.IAdThenLoad
{
    public AsyncLoad? bar;
    public GameObject? loading;
    public GameObject? filling;
    public GameObject? loadingAd;
    public GameObject? fillingAd;
    public bool isOk;
    /// <summary>Set in the scene; nothing here reads it.</summary>
    public GameObject[] levels = Array.Empty<GameObject>();
    public GameObject[] locks = Array.Empty<GameObject>();
    public GameObject[] outlines = Array.Empty<GameObject>();
    public AudioSource? click;
    public int levelNum;

    protected override void Start()
    {
        World.Time.TimeScale = 1f;
        if (GameManager.Instance.isSound) SoundSetting.Apply(World, true);
        MenuMusic.ApplySavedVolume(World);
        CheckLevelAtStart();
        World.Devices.Screen.NeverSleep = true;
    }

    void CheckLevelAtStart()
    {
        // A fresh or hand-edited store: both levels are brought into range and kept so.
        _PlayerPrefs.SetLevelNumber(_PlayerPrefs.UnlockedLevel());
        _PlayerPrefs.SetCurrentLevelNumber(_PlayerPrefs.CurrentLevel());
        int unlocked = _PlayerPrefs.GetLevelNumber();
        // Level n has its lock at index n - 1: with 3 levels unlocked, entries 0 to 2 are hidden.
        // The second bound covers a store that allows more levels than there are locks.
        for (int i = 0; i < unlocked && i < locks.Length; i++) locks[i]?.SetActive(false);
        levelNum = _PlayerPrefs.GetCurrentLevelNumber();
        AreaSelection.Highlight(outlines, levelNum);
    }

    protected override void Update() => SceneLoading.FillUpdate(isOk, bar, filling, fillingAd);

    public void BtnLevel(int num)
    {
        click?.Play();
        levelNum = num;
        AreaSelection.Highlight(outlines, num);
    }

    public void BtnStart()
    {
        // BtnLevel accepts a locked level and highlights it, so the check is made here; a locked
        // choice returns before the click sound and before anything is saved.
        if (levelNum > _PlayerPrefs.UnlockedLevel()) return;
        click?.Play();
        if (GameManager.Instance.isVibrate) World.Devices.Haptics.Pulse(HapticPulse.Medium);
        // Saved only on start, so browsing the levels leaves the stored current level alone.
        _PlayerPrefs.SetCurrentLevelNumber(levelNum);
        SceneLoading.ChoosePanelBeforeAd(this, loading, loadingAd);
    }

    public void BtnBack()
    {
        click?.Play();
        loading?.SetActive(true);
        StartRoutine(LoadPreviousLevel());
    }

    public void AdCall() => AdService.Instance?.ShowInterstitial();

    public void LoadLevel()
    {
        AnalyticsKorvo.EventReport(analyticsScenes.LevelsSelection, analyticsGameEvents.LevelsSelected);
        SceneLoading.Begin(World, SceneNames.LevelsGameplay, ref bar, ref isOk);
    }

    IEnumerator LoadPreviousLevel()
    {
        yield return new WaitForSeconds(2f);
        SceneLoading.Begin(World, SceneNames.ModeSelection, ref bar, ref isOk);
    }
}
