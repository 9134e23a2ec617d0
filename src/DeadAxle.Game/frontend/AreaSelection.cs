/*
 * Drives the screen where the player picks a mode, then starts it or goes back to the garage.
 * Start restores the saved area and its outline, BtnArea changes the pick, and BtnStart checks it
 * against the unlocked count before leaving. Each way out ends in SceneLoading.Begin, which
 * receives bar and isOk by reference; Update passes both to SceneLoading.FillUpdate every frame,
 * so these two fields link a started load to its progress display.
 */
using System.Collections;
using DeadAxle.Engine.Audio;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Scenes;
using DeadAxle.Engine.Timing;
using DeadAxle.Game.Services;
using DeadAxle.Game.State;
using DeadAxle.Game.Scenes;

namespace DeadAxle.Game.Frontend;

/// <summary>The mode screen: area 1 is levels mode, area 2 free mode once unlocked.</summary>
public class AreaSelection : Behaviour, SceneLoading.IAdThenLoad
{
    public AsyncLoad? bar;
    public GameObject? loading;
    public GameObject? filling;
    public GameObject? loadingAd;
    public bool isOk;
    public GameObject[] locks = Array.Empty<GameObject>();
    public GameObject[] outlines = Array.Empty<GameObject>();
    public AudioSource? click;
    public int areaNum;

    protected override void Start()
    {
        World.Time.TimeScale = 1f;
        if (GameManager.Instance.isSound) SoundSetting.Apply(World, true);
        MenuMusic.ApplySavedVolume(World);
        CheckAreaAtStart();
        World.Devices.Screen.NeverSleep = true;
    }

    void CheckAreaAtStart()
    {
        // A stored 0 counts as nothing saved yet, so both numbers become 1 and area 1 is open and
        // picked on a first visit.
        if (_PlayerPrefs.GetAreaNumber() == 0) _PlayerPrefs.SetAreaNumber(1);
        if (_PlayerPrefs.GetCurrentAreaNumber() == 0) _PlayerPrefs.SetCurrentAreaNumber(1);
        int unlocked = _PlayerPrefs.GetAreaNumber();
        // The unlocked number counts from the start of the array: 2 hides locks[0] and locks[1],
        // and the length check lets it exceed the array.
        for (int i = 0; i < unlocked && i < locks.Length; i++) locks[i]?.SetActive(false);
        areaNum = _PlayerPrefs.GetCurrentAreaNumber();
        Highlight(outlines, areaNum);
    }

    /// <summary>Hides every outline, then shows the one of entry <paramref name="number"/> (1-based).</summary>
    internal static void Highlight(GameObject[] outlines, int number)
    {
        foreach (var o in outlines) o?.SetActive(false);
        if (number >= 1 && number <= outlines.Length) outlines[number - 1]?.SetActive(true);
    }

    // Only filling is driven; loadingAd's bar is not.
    protected override void Update() => SceneLoading.FillUpdate(isOk, bar, filling);

    public void BtnArea(int num)
    {
        click?.Play();
        areaNum = num;
        GameManager.Instance.Mode = num;
        Highlight(outlines, num);
    }

    public void BtnStart()
    {
        // The pick is tested here because BtnArea accepts any number: area 2 with only 1 unlocked
        // returns with no sound and no load.
        if (areaNum > _PlayerPrefs.GetAreaNumber()) return;
        click?.Play();
        GameManager.Instance.Mode = areaNum;
        if (GameManager.Instance.Mode == 1)
        {
            loading?.SetActive(true);
            StartRoutine(LoadNextLevel());
        }
        else
        {
            // Passing this hands over AdCall and LoadLevel, so the free mode load begins in
            // LoadLevel and not here.
            SceneLoading.ChoosePanelBeforeAd(this, loading, loadingAd);
        }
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
        AnalyticsKorvo.EventReport(analyticsScenes.ModeSelection, analyticsGameEvents.ModeSelected, "Free Mode");
        SceneLoading.Begin(World, SceneNames.FreeGameplay, ref bar, ref isOk);
    }

    IEnumerator LoadNextLevel()
    {
        yield return new WaitForSeconds(3f);
        AnalyticsKorvo.EventReport(analyticsScenes.ModeSelection, analyticsGameEvents.ModeSelected, "Levels Mode");
        SceneLoading.Begin(World, SceneNames.LevelSelection, ref bar, ref isOk);
    }

    IEnumerator LoadPreviousLevel()
    {
        yield return new WaitForSeconds(2f);
        SceneLoading.Begin(World, SceneNames.CarSelection, ref bar, ref isOk);
    }
}
