using System.Collections;
using System.Globalization;
using DeadAxle.Engine.Audio;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Scenes;
using DeadAxle.Game.Services;
using DeadAxle.Game.State;

namespace DeadAxle.Game.Gameplay;

/// <summary>The gameplay scene's flow: its start reports, and the buttons that leave or restart it.</summary>
public class GamePlayScript : Behaviour
{
    public static GamePlayScript? Static;

    public AsyncLoad? bar;
    public bool isOk;
    public GameObject? loading;
    public GameObject? filling;
    public GameObject? loadingAd;
    public GameObject? fillingAd;
    public AudioSource? click;

    protected override void Awake()
    {
        Static = this;
        World.Time.TimeScale = 1f;
        var music = MenuMusic.Find(World);
        if (music != null) music.Volume = 0f;
    }

    protected override void Start()
    {
        var gm = GameManager.Instance;
        if (gm.isSound) SoundSetting.Apply(World, true);
        AdService.Instance?.HideBanner();
        if (gm.Mode == 1)
            AnalyticsKorvo.EventReport(analyticsScenes.GamePlay, analyticsGameEvents.GamePlayStartWithLevel,
                _PlayerPrefs.GetCurrentLevelNumber().ToString(CultureInfo.InvariantCulture));
        AnalyticsKorvo.EventReport(analyticsScenes.GamePlay, analyticsGameEvents.ModeSelected, gm.Mode == 1 ? "Levels Mode" : "Free Mode");
        World.Devices.Screen.NeverSleep = true;
        var sounds = SoundController.Static;
        if (sounds != null)
        {
            if (sounds.levelWin != null) sounds.levelWin.IgnoreListenerPause = true;
            if (sounds.levelFail != null) sounds.levelFail.IgnoreListenerPause = true;
            if (sounds.GameplaySound != null)
            {
                sounds.GameplaySound.IgnoreListenerPause = true;
                sounds.GameplaySound.Volume = _PlayerPrefs.GetMusicVolume();
                sounds.GameplaySound.Play();
            }
        }
        if (click != null) click.IgnoreListenerPause = true;
    }

    protected override void Update() => SceneLoading.FillUpdate(isOk, bar, filling, fillingAd);

    void Click() { if (GameManager.Instance.isSound) click?.Play(); }

    public void BtnNextLevel()
    {
        World.Time.TimeScale = 1f;
        Click();
        loading?.SetActive(true);
        int level = GameplaySetup.Level(); // a hand-edited store may hold anything
        if (level <= 14) _PlayerPrefs.SetCurrentLevelNumber(level + 1);
        StartRoutine(LoadSameScene());
    }

    public void BtnReplay()
    {
        World.Time.TimeScale = 1f;
        Click();
        loading?.SetActive(true);
        StartRoutine(LoadSameScene());
    }

    public void BtnMenu()
    {
        World.Time.TimeScale = 1f;
        Click();
        SceneLoading.ChoosePanelBeforeAd(this, loading, loadingAd);
    }

    void AdCall()
    {
        AdService.Instance?.ShowBanner();
        AdService.Instance?.ShowInterstitial();
    }

    void LoadLevel()
    {
        AnalyticsKorvo.EventReport(analyticsScenes.GamePlay, analyticsGameEvents.MovedToMainMenuFromGameplay);
        SceneLoading.Begin(World, "0_MainMenu", ref bar, ref isOk);
    }

    IEnumerator LoadSameScene() => SceneLoading.LoadSameScene(World, filling);
}
