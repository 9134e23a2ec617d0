/*
 * Runs the title screen around one shared flag, isPress, which is set while a panel is open or a
 * start is under way and keeps other panels from opening. Start brings the stored sound, vibration
 * and music settings into the scene, then either initializes the ads or opens the policy panel.
 * The Handle methods write each change to the store and apply it at once. BtnPlay schedules
 * LevelLoad, whose SceneLoading.Begin call receives the bar and isOk that Update passes to
 * FillUpdate.
 */
using DeadAxle.Engine.Audio;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Devices;
using DeadAxle.Engine.Input;
using DeadAxle.Engine.Scenes;
using DeadAxle.Engine.UI;
using DeadAxle.Game.Services;
using DeadAxle.Game.State;
using DeadAxle.Game.Scenes;

namespace DeadAxle.Game.Frontend;

/// <summary>The title screen: settings from the store, the privacy policy on first use, Play and exit.</summary>
public class MainMenu : Behaviour
{
    public AsyncLoad? bar;
    public GameObject? loading;
    public GameObject? filling;
    public bool isOk;

    /// <summary>The maker's privacy-policy page and store developer listing.</summary>
    public const string PrivacyPolicyUrl = "https://deadaxle.example/privacy-policy.html";
    public const string StoreDeveloperUrl = "https://play.google.com/store/apps/developer?id=DeadAxle+Games";

    public GameObject? Dailog;
    public GameObject? policy;
    public GameObject? setting;
    public AudioSource? click;
    public AudioSource? battle;
    /// <summary>Element 0 shows while sound is off, element 1 while it is on.</summary>
    public GameObject[] soundsTicks = Array.Empty<GameObject>();
    /// <summary>Element 0 shows while vibration is off, element 1 while it is on.</summary>
    public GameObject[] vibrationTicks = Array.Empty<GameObject>();
    public Slider? musicSlider;
    public Image? musicFilling;
    /// <summary>
    /// Checked by BtnPrivacyPolicy, BtnSetting and BtnExit, which do nothing while it is true. A
    /// method that closes a panel must clear it, or those three stay blocked.
    /// </summary>
    public bool isPress;
    /// <summary>
    /// Inverted: true means vibration is off and the next HandleVibration call turns it on. The
    /// GameManager field of the same name has the plain sense, so the two must be changed together.
    /// </summary>
    public bool isVibrate;
    /// <summary>
    /// Inverted in the same way as isVibrate: true means sound is off.
    /// </summary>
    public bool isSound;

    AudioSource? _music;

    protected override void Start()
    {
        World.Time.TimeScale = 1f;
        isPress = false; isVibrate = false; isSound = false;
        if (GameManager.Instance.isSound) SoundSetting.Apply(World, true);
        _music = MenuMusic.Find(World);
        // The flag lets the menu music play on while the audio listener is paused.
        if (_music != null) { _music.IgnoreListenerPause = true; _music.Play(); }
        CheckAtStart();
        World.Devices.Screen.NeverSleep = true;
        if (_music != null) _music.Volume = GameManager.Instance.isMusic ? 1f : 0f;
        // Of the methods here, only BtnAccept stores a policy value. After a decline it stays 0,
        // so the panel opens again the next time this screen starts.
        if (_PlayerPrefs.GetPolicy() != 0)
        {
            AdService.Instance?.Initialize();
        }
        else
        {
            isPress = true;
            policy?.SetActive(true);
            _PlayerPrefs.Store.SetInt(SaveKeys.ConsentSet, 1);
            // While the policy is not accepted, a stored volume of 0 is raised to full. This has
            // to come before CheckMusicVoumeAtStart, which reads the stored volume.
            if (_PlayerPrefs.GetMusicVolume() == 0f) _PlayerPrefs.SetMusicVolume(1f);
        }
        CheckMusicVoumeAtStart();
    }

    void CheckAtStart()
    {
        // Both settings are stored as 1 for off and 2 for on. A 0 means no choice has been saved
        // yet and becomes 2, so vibration and sound begin switched on.
        if (_PlayerPrefs.GetVibration() == 0) _PlayerPrefs.SetVibration(2);
        if (_PlayerPrefs.GetSound() == 0) _PlayerPrefs.SetSound(2);
        bool vibrationOn = _PlayerPrefs.GetVibration() == 2;
        GameManager.Instance.isVibrate = vibrationOn;
        ShowTicks(vibrationTicks, vibrationOn);
        isVibrate = !vibrationOn;
        bool soundOn = _PlayerPrefs.GetSound() == 2;
        GameManager.Instance.isSound = soundOn;
        ShowTicks(soundsTicks, soundOn);
        isSound = !soundOn;
        SoundSetting.Apply(World, soundOn);
    }

    static void ShowTicks(GameObject[] ticks, bool on)
    {
        // The length checks let a scene leave out one or both marks.
        if (ticks.Length > 0) ticks[0]?.SetActive(!on);
        if (ticks.Length > 1) ticks[1]?.SetActive(on);
    }

    void CheckMusicVoumeAtStart()
    {
        if (musicSlider != null)
        {
            musicSlider.Value = _PlayerPrefs.GetMusicVolume();
            // The fill mirrors the slider even when setting it changed nothing.
            if (musicFilling != null) musicFilling.FillAmount = musicSlider.Value;
            if (_music != null) _music.Volume = musicSlider.Value;
        }
        else if (_music != null) _music.Volume = _PlayerPrefs.GetMusicVolume();
    }

    public void HandleVibration()
    {
        if (isVibrate)
        {
            isVibrate = false;
            ShowTicks(vibrationTicks, true);
            GameManager.Instance.isVibrate = true;
            _PlayerPrefs.SetVibration(2);
            // Pulses only when switching on, so the player feels the new setting.
            World.Devices.Haptics.Pulse(HapticPulse.Medium);
        }
        else
        {
            isVibrate = true;
            ShowTicks(vibrationTicks, false);
            GameManager.Instance.isVibrate = false;
            _PlayerPrefs.SetVibration(1);
        }
    }

    /// <summary>
    /// Works like HandleVibration, but also applies the new state to the world, so the change is
    /// heard without a reload.
    /// </summary>
    public void HandleSound()
    {
        if (isSound)
        {
            isSound = false;
            ShowTicks(soundsTicks, true);
            GameManager.Instance.isSound = true;
            _PlayerPrefs.SetSound(2);
            SoundSetting.Apply(World, true);
        }
        else
        {
            isSound = true;
            ShowTicks(soundsTicks, false);
            GameManager.Instance.isSound = false;
            _PlayerPrefs.SetSound(1);
            SoundSetting.Apply(World, false);
        }
    }

    public void MusicSliderHandler()
    {
        if (musicSlider == null) return;
        if (musicFilling != null) musicFilling.FillAmount = musicSlider.Value;
        _PlayerPrefs.SetMusicVolume(musicSlider.Value);
        // Read back from the store, so the music gets the value that was kept.
        if (_music != null) _music.Volume = _PlayerPrefs.GetMusicVolume();
    }

    public void BtnPrivacyPolicy()
    {
        if (isPress) return;
        click?.Play();
        isPress = true;
        policy?.SetActive(true);
    }

    public void BtnSiteLink()
    {
        click?.Play();
        World.Devices.Opener.Open(PrivacyPolicyUrl);
    }

    public void BtnMoreGames()
    {
        click?.Play();
        World.Devices.Opener.Open(StoreDeveloperUrl);
    }

    public void RateUs()
    {
        click?.Play();
        AnalyticsKorvo.EventReport(analyticsScenes.MainMenu, analyticsGameEvents.Rateus);
        _PlayerPrefs.SetRateUs(1);
        AdService.Instance?.OpenStorePage();
    }

    public void BtnSetting()
    {
        if (isPress) return;
        click?.Play();
        isPress = true;
        setting?.SetActive(true);
    }

    public void BtnCross()
    {
        click?.Play();
        isPress = false;
        setting?.SetActive(false);
    }

    ActionMap<PlayerAction>? _actions;

    protected override void Update()
    {
        // Held is true on each frame the input stays down, so BtnExit is called repeatedly; its
        // isPress check makes the calls after the first do nothing while the dialog is open. The
        // action map is looked up once and then reused.
        if ((_actions ??= PlayerBindings.Actions(World)).Held(PlayerAction.Back)) BtnExit();
        SceneLoading.FillUpdate(isOk, bar, filling);
    }

    public void BtnPlay()
    {
        battle?.Play();
        if (GameManager.Instance.isVibrate) World.Devices.Haptics.Pulse(HapticPulse.Medium);
        // Keeps Back, settings and the policy button from opening a panel during the three-second
        // wait before LevelLoad.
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
        // On the visit where the policy is accepted, the ads are initialized here; on later visits
        // Start does it.
        AdService.Instance?.Initialize();
    }

    /// <summary>
    /// Closes the panel without storing anything, and leaves the ads uninitialized.
    /// </summary>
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

    /// <summary>
    /// Only opens the dialog. BtnYes does the quitting, and BtnNo closes the dialog and clears
    /// isPress.
    /// </summary>
    void BtnExit()
    {
        if (isPress) return;
        isPress = true;
        Dailog?.SetActive(true);
    }

    void LevelLoad()
    {
        AnalyticsKorvo.EventReport(analyticsScenes.MainMenu, analyticsGameEvents.PlayButtonClicked);
        SceneLoading.Begin(World, SceneNames.CarSelection, ref bar, ref isOk);
    }
}
