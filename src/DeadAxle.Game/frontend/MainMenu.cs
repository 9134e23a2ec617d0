using DeadAxle.Engine.Audio;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Devices;
using DeadAxle.Engine.Scenes;
using DeadAxle.Game.Services;
using DeadAxle.Game.State;

namespace DeadAxle.Game.Frontend;

/// <summary>The title screen: settings from the store, the privacy policy on first use, Play and exit.</summary>
public class MainMenu : Behaviour
{
    public AsyncLoad? bar;
    public GameObject? loading;
    public GameObject? filling;
    public bool isOk;

    public GameObject? Dailog;
    public GameObject? policy;
    public AudioSource? click;
    public AudioSource? battle;
    public bool isPress;
    public bool isVibrate;
    public bool isSound;

    AudioSource? _music;

    protected override void Start()
    {
        World.Time.TimeScale = 1f;
        isPress = false; isVibrate = false; isSound = false;
        if (GameManager.Instance.isSound) SoundSetting.Apply(World, true);
        _music = MenuMusic.Find(World);
        if (_music != null) { _music.IgnoreListenerPause = true; _music.Play(); }
        CheckAtStart();
        World.Devices.Screen.NeverSleep = true;
        if (_music != null) _music.Volume = GameManager.Instance.isMusic ? 1f : 0f;
        if (_PlayerPrefs.GetPolicy() != 0)
        {
            AdService.Instance?.Initialize();
        }
        else
        {
            isPress = true;
            policy?.SetActive(true);
            _PlayerPrefs.Store.SetInt("ConsentSet", 1);
            if (_PlayerPrefs.GetMusicVolume() == 0f) _PlayerPrefs.SetMusicVolume(1f);
        }
        CheckMusicVoumeAtStart();
    }

    void CheckAtStart()
    {
        if (_PlayerPrefs.GetVibration() == 0) _PlayerPrefs.SetVibration(2);
        if (_PlayerPrefs.GetSound() == 0) _PlayerPrefs.SetSound(2);
        bool vibrationOn = _PlayerPrefs.GetVibration() == 2;
        GameManager.Instance.isVibrate = vibrationOn;
        isVibrate = !vibrationOn;
        bool soundOn = _PlayerPrefs.GetSound() == 2;
        GameManager.Instance.isSound = soundOn;
        isSound = !soundOn;
        SoundSetting.Apply(World, soundOn);
    }

    void CheckMusicVoumeAtStart()
    {
        if (_music != null) _music.Volume = _PlayerPrefs.GetMusicVolume();
    }

    protected override void Update()
    {
        if (World.Input.BackHeld) BtnExit();
        SceneLoading.FillUpdate(isOk, bar, filling);
    }

    public void BtnPlay()
    {
        battle?.Play();
        if (GameManager.Instance.isVibrate) World.Devices.Haptics.Pulse(HapticPulse.Medium);
        isPress = true;
        loading?.SetActive(true);
        Invoke(nameof(LevelLoad), 3f);
    }

    public void BtnAccept()
    {
        click?.Play();
        isPress = false;
        _PlayerPrefs.SetPolicy(1);
        policy?.SetActive(false);
        AdService.Instance?.Initialize();
    }

    public void BtnDecline()
    {
        click?.Play();
        isPress = false;
        policy?.SetActive(false);
    }

    public void BtnYes()
    {
        click?.Play();
        World.Quit();
    }

    public void BtnNo()
    {
        click?.Play();
        isPress = false;
        Dailog?.SetActive(false);
    }

    void BtnExit()
    {
        if (isPress) return;
        isPress = true;
        Dailog?.SetActive(true);
    }

    void LevelLoad()
    {
        AnalyticsKorvo.EventReport(analyticsScenes.MainMenu, analyticsGameEvents.PlayButtonClicked);
        SceneLoading.Begin(World, "1_CarSelection", ref bar, ref isOk);
    }
}
