/*
 * Runs a level from its mission panel to the button that leaves it. Start applies sound and
 * control settings, and Update keeps the kill, coin and ammunition texts in step with the game
 * state. LevelFail, TimeOver and LevelWin each set their flag in GameManager and freeze time, but
 * only the first to claim `_endingShown` shows its pop-up, records the level and asks for an ad.
 * BtnContniue gives that claim back and revives the car. Pausing and endings leave TimeScale at 0,
 * so the handlers that resume play or leave the level put it back to 1.
 */
using System.Collections;
using System.Globalization;
using DeadAxle.Engine.Audio;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Devices;
using DeadAxle.Engine.Scenes;
using DeadAxle.Engine.Timing;
using DeadAxle.Engine.UI;
using DeadAxle.Game.Vehicle;
using DeadAxle.Game.Services;
using DeadAxle.Game.State;

namespace DeadAxle.Game.Gameplay;

/// <summary>The pop-ups of a level, by their place in <see cref="GamePlayScript.popups"/>.</summary>
public enum LevelPopup
{
    /// <summary>
    /// The numbers are indexes into the scene's `popups` array, so its order must match, and a new
    /// entry also needs PopupCount raised.
    /// </summary>
    Pause = 0, Failed = 1, TimeOver = 2, Complete = 3, LastComplete = 4, RateUs = 5, AdConfirmation = 6, AdNotAvailable = 7, FreeModeUnlocked = 8,
}

/// <summary>
/// The course of a level: start of play with its mission, the control scheme, pause and resume, the
/// three endings with their pop-ups and coin results, the unlock of the next level and of free mode,
/// the rate prompt, the rewarded continue and double coins, and the buttons that leave the level.
/// </summary>
public class GamePlayScript : Behaviour, SceneLoading.IAdThenLoad
{
    public const int PopupCount = 9;
    public const int RateEveryWins = 3;

    public static GamePlayScript? Static { get => GameContext.Running.GamePlay; set => GameContext.Running.GamePlay = value; }

    public AsyncLoad? bar;
    /// <summary>
    /// LoadLevel hands this and `bar` to SceneLoading by reference, and Update passes both on to
    /// the loading display each frame.
    /// </summary>
    public bool isOk;
    public GameObject? loading;
    public GameObject? filling;
    public GameObject? loadingAd;
    public GameObject? fillingAd;
    public GameObject[] popups = Array.Empty<GameObject>();
    public GameObject[] pickups = Array.Empty<GameObject>();
    /// <summary>The HUD canvas, switched on at every ending and on resume.</summary>
    public GameObject? canvas;
    public GameObject? zeroAlpha;
    public GameObject? steering, touchScreen;
    public GameObject? story;
    public Text? storyText;
    public GameObject? x21, x22;
    public Text? enemyText, coinsText;
    public AudioSource? click;
    /// <summary>
    /// Indexed by car number less one, like `mortals`; a missing entry leaves that counter's text
    /// alone.
    /// </summary>
    public Launcher?[] bullets = Array.Empty<Launcher?>();
    public Launcher?[] mortals = Array.Empty<Launcher?>();
    public Text? bulletsCounterText, mortalsCounterText;
    public Text? finalCoinsText1, finalCoinsText2;

    // The first ending step to run shows its pop-up; a later one (a second ending raised within the
    // first one's wait, or fuel and health out on one frame) shows none. A continue rearms it.
    bool _endingShown;
    float _startedAt;
    /// <summary>
    /// No real count equals int.MinValue, so the first Update writes each text.
    /// </summary>
    int _shownEnemy = int.MinValue, _shownTarget = int.MinValue, _shownCoins = int.MinValue;
    int _shownBullets = int.MinValue, _shownMortals = int.MinValue;
    readonly Routine?[] _counters = new Routine?[2];
    NumberTexts? _killTexts, _coinTexts;

    /// <summary>A level's kills rarely run past its target by more than a few before the won pop-up; free mode has none.</summary>
    static int TextsAhead(int targets, bool freeMode) => freeMode ? 500 : Math.Clamp(targets, 0, 1000) + 20;
    static string Whole(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The target is part of each text, as in "7 / 30", so a set serves one target only and Update
    /// builds another when the target changes.
    /// </summary>
    static NumberTexts KillTexts(int targets, bool freeMode)
        => freeMode ? new NumberTexts(0, 1, TextsAhead(targets, true), Whole)
                    : new NumberTexts(0, 1, TextsAhead(targets, false), n => Whole(n) + " / " + Whole(targets));

    public bool EndingShown => _endingShown;

    protected override void Awake()
    {
        // Checked before anything is registered, so a badly wired scene stops here instead of
        // failing later on whichever pop-up happens to be out of range.
        if (popups.Length != PopupCount) throw new InvalidOperationException($"a level needs {PopupCount} pop-ups, the scene gave {popups.Length}");
        Static = this;
        World.Time.TimeScale = 1f;
        var music = MenuMusic.Find(World);
        if (music != null) music.Volume = 0f;
    }

    protected override void OnDestroy() { if (Static == this) Static = null; }

    protected override void Start()
    {
        var gm = GameManager.Instance;
        if (gm.isSound) SoundSetting.Apply(World, true);
        AdService.Instance?.HideBanner();
        // A level number is reported in mode 1 only; the mode itself is reported either way.
        if (gm.Mode == 1)
            AnalyticsKorvo.EventReport(analyticsScenes.GamePlay, analyticsGameEvents.GamePlayStartWithLevel,
                _PlayerPrefs.GetCurrentLevelNumber().ToString(CultureInfo.InvariantCulture));
        AnalyticsKorvo.EventReport(analyticsScenes.GamePlay, analyticsGameEvents.ModeSelected, gm.Mode == 1 ? "Levels Mode" : "Free Mode");
        World.Devices.Screen.NeverSleep = true;
        var sounds = SoundController.Static;
        if (sounds != null)
        {
            // The endings play these sounds and then pause the listener in ShowKorvoAd, which
            // would otherwise cut them off.
            if (sounds.levelWin != null) sounds.levelWin.IgnoreListenerPause = true;
            if (sounds.levelFail != null) sounds.levelFail.IgnoreListenerPause = true;
            if (sounds.GameplaySound != null)
            {
                sounds.GameplaySound.IgnoreListenerPause = true;
                sounds.GameplaySound.Volume = _PlayerPrefs.GetMusicVolume();
                sounds.GameplaySound.Play();
            }
        }
        // BtnPause pauses the listener right after the click starts, so the click has to be exempt
        // too.
        if (click != null) click.IgnoreListenerPause = true;
        // Going through the button handlers sets the input mode and swaps the two objects
        // together, exactly as a tap would.
        if (gm.Steering) BtnSteering(); else BtnTouchScreen();
        if (storyText != null) storyText.Value = MissionText(gm.TotalTargets, gm.Mode == 2);
        story?.SetActive(true);
        // Record subtracts this to get the seconds played.
        _startedAt = (float)World.Time.GameTime;
    }

    /// <summary>The mission panel's text; free mode has no target, so it asks for as many as can be had.</summary>
    public static string MissionText(int targets, bool freeMode)
        => freeMode ? "SURVIVE & KILL AS MANY ZOMBIES AS YOU CAN" : "SURVIVE & KILL " + targets.ToString(CultureInfo.InvariantCulture) + " ZOMBIE";

    protected override void Update()
    {
        var gm = GameManager.Instance;
        // Texts change only when their numbers do, so a steady frame makes no strings.
        if (enemyText != null && (gm.Enemy != _shownEnemy || gm.TotalTargets != _shownTarget))
        {
            // A kill alone reuses the prepared texts; only a new target rebuilds them.
            if (_killTexts == null || gm.TotalTargets != _shownTarget)
            {
                _killTexts = KillTexts(gm.TotalTargets, gm.Mode == 2);
                _coinTexts = null; // as many coin texts as the new target takes
            }
            _shownEnemy = gm.Enemy; _shownTarget = gm.TotalTargets;
            enemyText.Value = _killTexts.For(gm.Enemy);
        }
        int coins = _PlayerPrefs.GetCoins();
        // The null test rewrites the text even when the coins are unchanged, because a changed
        // target has just dropped the prepared set.
        if (coinsText != null && (coins != _shownCoins || _coinTexts == null))
        {
            // Made from the coins the level starts with, ten a kill, for as many kills as the level can take.
            _coinTexts ??= new NumberTexts(coins, LevelCompletion.CoinsPerKill, TextsAhead(gm.TotalTargets, gm.Mode == 2), Whole);
            _shownCoins = coins;
            coinsText.Value = _coinTexts.For(coins);
        }
        int car = GameplaySetup.Car() - 1;
        Ammo(car < bullets.Length ? bullets[car] : null, bulletsCounterText, ref _shownBullets);
        Ammo(car < mortals.Length ? mortals[car] : null, mortalsCounterText, ref _shownMortals);
        SceneLoading.FillUpdate(isOk, bar, filling, fillingAd);
    }

    /// <summary>
    /// The last number shown is passed by reference, so guns and mortars each keep their own and
    /// the text is rewritten only when the ammunition changes.
    /// </summary>
    static void Ammo(Launcher? launcher, Text? text, ref int shown)
    {
        if (launcher == null || text == null || launcher.ammo == shown) return;
        shown = launcher.ammo;
        text.Value = shown.ToString(CultureInfo.InvariantCulture);
    }

    bool SoundOn => GameManager.Instance.isSound;
    void Click() { if (SoundOn) click?.Play(); }
    void Show(LevelPopup p, bool on = true) => popups[(int)p].SetActive(on);
    public bool IsShown(LevelPopup p) => popups[(int)p].ActiveSelf;

    // ---- start ----

    public void BtnStoryOk() => Click();

    /// <summary>
    /// The mirror of BtnTouchScreen. Mode 2 is what DrivingControls reads to show the wheel group,
    /// so the driving controls themselves are not switched here.
    /// </summary>
    public void BtnSteering()
    {
        Click();
        GameManager.Instance.Steering = true;
        steering?.SetActive(false);
        touchScreen?.SetActive(true);
        VehicleController.InputMode = 2;
    }

    /// <summary>
    /// Any mode other than 2 makes DrivingControls show the touch group; this one sets 0.
    /// </summary>
    public void BtnTouchScreen()
    {
        Click();
        GameManager.Instance.Steering = false;
        touchScreen?.SetActive(false);
        steering?.SetActive(true);
        VehicleController.InputMode = 0;
    }

    // ---- pause ----

    public void BtnPause()
    {
        var gm = GameManager.Instance;
        Click();
        World.Audio.ListenerPaused = true;
        // Once an ending has set its flag the pause pop-up and its report are left out, though
        // sound and time still stop.
        if (!gm.gameover && !gm.timeover && !gm.win)
        {
            AnalyticsKorvo.EventReport(analyticsScenes.GamePlay, analyticsGameEvents.PauseClicked);
            Show(LevelPopup.Pause);
        }
        World.Time.TimeScale = 0f;
    }

    public void BtnResume()
    {
        World.Time.TimeScale = 1f;
        // With sound turned off the listener stays paused, and neither the click nor the report is
        // made.
        if (SoundOn)
        {
            World.Audio.ListenerPaused = false;
            click?.Play();
            AnalyticsKorvo.EventReport(analyticsScenes.GamePlay, analyticsGameEvents.ResumedFromPause);
        }
        ColorChangeToOne();
        Show(LevelPopup.Pause, false);
    }

    /// <summary>
    /// Changes no colour, whatever its name says: it lets sound through again if sound is on, and
    /// switches the HUD canvas on.
    /// </summary>
    public void ColorChangeToOne()
    {
        if (SoundOn) World.Audio.ListenerPaused = false;
        canvas?.SetActive(true);
    }

    /// <summary>
    /// P, Escape or the pad's Start: pauses while the pause button could be tapped, resumes from the
    /// pause pop-up; anything else on screen (the mission, an ending, a result) keeps the key idle.
    /// </summary>
    public void PauseKey()
    {
        // With the pause pop-up up the key can only resume. The braces keep the `else` with the
        // outer test, so a covered resume button does not fall through to pausing.
        if (IsShown(LevelPopup.Pause)) { if (World.Ui.FindTappable(nameof(BtnResume)) != null) BtnResume(); }
        else if (World.Ui.FindTappable(nameof(BtnPause)) != null) BtnPause();
    }

    // ---- endings ----

    public void ShowKorvoAd()
    {
        // Music stops and the listener is paused before the advertisement is requested, and this
        // happens even when there is no ad service.
        SoundController.Static?.GameplaySound?.Stop();
        World.Audio.ListenerPaused = true;
        AdService.Instance?.ShowInterstitial();
    }

    /// <summary>
    /// Shows no chart; it is the same interstitial step the other endings use, called from
    /// LevelWin.
    /// </summary>
    public void ShowChart() => ShowKorvoAd();

    string LevelText => _PlayerPrefs.GetCurrentLevelNumber().ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Tests and claims in one call, so two endings cannot both get true unless BtnContniue clears
    /// the flag between them.
    /// </summary>
    bool FirstEnding()
    {
        if (_endingShown) return false;
        _endingShown = true;
        return true;
    }

    /// <summary>
    /// Reached from CarShutdown once its delay is over. The canvas, flag, haptics and freeze apply
    /// on every call, while the sound, pop-up, record and advertisement belong to the first ending
    /// alone.
    /// </summary>
    public void LevelFail()
    {
        var gm = GameManager.Instance;
        canvas?.SetActive(true);
        gm.gameover = true;
        if (gm.isVibrate) World.Devices.Haptics.Pulse(HapticPulse.Failure);
        if (FirstEnding())
        {
            AnalyticsKorvo.EventReport(analyticsScenes.GamePlay, analyticsGameEvents.LevelFailed, LevelText);
            SoundController.Static?.levelFail?.Play();
            Show(LevelPopup.Failed);
            Record(LevelEnding.Failed);
            ShowKorvoAd();
        }
        World.Time.TimeScale = 0f;
    }

    /// <summary>
    /// Unlike a failure this counts the kills out as coins: 12 kills at ten each run up to 120. The
    /// counter only displays the sum; nothing is added to the stored coins here.
    /// </summary>
    public void TimeOver()
    {
        var gm = GameManager.Instance;
        canvas?.SetActive(true);
        gm.timeover = true;
        if (gm.isVibrate) World.Devices.Haptics.Pulse(HapticPulse.Failure);
        if (FirstEnding())
        {
            AnalyticsKorvo.EventReport(analyticsScenes.GamePlay, analyticsGameEvents.LevelFailed, LevelText + " Timeover");
            SoundController.Static?.levelFail?.Play();
            StartCounters(gm.Enemy * LevelCompletion.CoinsPerKill);
            Show(LevelPopup.TimeOver);
            Record(LevelEnding.TimeOver);
            ShowKorvoAd();
        }
        World.Time.TimeScale = 0f;
    }

    public void LevelWin()
    {
        var gm = GameManager.Instance;
        canvas?.SetActive(true);
        gm.win = true;
        if (gm.isVibrate) World.Devices.Haptics.Pulse(HapticPulse.Success);
        if (FirstEnding())
        {
            AnalyticsKorvo.EventReport(analyticsScenes.GamePlay, analyticsGameEvents.LevelCompleted, LevelText);
            SoundController.Static?.levelWin?.Play();
            if (_PlayerPrefs.GetRateUs() == 0) CheckForRateUs();
            StartCounters(gm.Enemy * LevelCompletion.CoinsPerKill);
            // Level 15 is the last, as OpenLock and BtnNextLevel also assume by stopping at 14, so
            // it gets its own pop-up.
            Show(_PlayerPrefs.GetCurrentLevelNumber() == 15 ? LevelPopup.LastComplete : LevelPopup.Complete);
            // Raises the highest open level but not the current one, so Record below still names
            // the level just won.
            OpenLock();
            Record(LevelEnding.Won);
            ShowChart();
        }
        World.Time.TimeScale = 0f;
    }

    /// <summary>
    /// Free mode is stored as level 0. Without a PlayedLevels system in the world the ending is
    /// simply not kept.
    /// </summary>
    void Record(LevelEnding ending)
    {
        var gm = GameManager.Instance;
        World.GetSystem<PlayedLevels>()?.Add(new PlayedLevel(gm.Mode == 2 ? 0 : _PlayerPrefs.GetCurrentLevelNumber(), GameplaySetup.Car(), ending,
            gm.Enemy, (float)World.Time.GameTime - _startedAt, gm.Enemy * LevelCompletion.CoinsPerKill));
    }

    /// <summary>
    /// Only a win on the highest open level opens another, so replaying level 3 with 7 open changes
    /// nothing. Winning 7 with 7 open stores 8, which also unlocks free mode. The limit of 14 keeps
    /// the stored number from passing 15.
    /// </summary>
    public void OpenLock()
    {
        int level = _PlayerPrefs.GetLevelNumber();
        if (level <= 14 && _PlayerPrefs.GetCurrentLevelNumber() == level) _PlayerPrefs.SetLevelNumber(level + 1);
        if (_PlayerPrefs.GetLevelNumber() == 8)
        {
            Show(LevelPopup.FreeModeUnlocked);
            _PlayerPrefs.SetAreaNumber(2);
        }
    }

    public void CheckForRateUs()
    {
        var gm = GameManager.Instance;
        if (_PlayerPrefs.GetRateUs() != 0) return;
        gm.CountForRateUs += 1;
        // The third counted win shows the prompt and restarts the count, so a player who declines
        // is asked again three wins later.
        if (gm.CountForRateUs == RateEveryWins)
        {
            gm.CountForRateUs = 0;
            Show(LevelPopup.RateUs);
        }
    }

    public void BtnNo() { Click(); Show(LevelPopup.RateUs, false); }

    public void BtnRateUs()
    {
        Click();
        Show(LevelPopup.RateUs, false);
        AnalyticsKorvo.EventReport(analyticsScenes.GamePlay, analyticsGameEvents.Rateus);
        // Any value other than 0 ends the counting, so the prompt does not come back.
        _PlayerPrefs.SetRateUs(1);
        AdService.Instance?.OpenStorePage();
    }

    // ---- rewarded continue and double coins ----

    public void AdConfirmationPopup()
    {
        Click();
        Show(LevelPopup.AdConfirmation);
        World.Time.TimeScale = 0f;
    }

    public void NoAd()
    {
        Click();
        World.Time.TimeScale = 1f;
        Show(LevelPopup.AdConfirmation, false);
    }

    /// <summary>
    /// The outcome arrives through one of the two callbacks. With no ad service the failure path is
    /// taken directly, so the player still gets an answer.
    /// </summary>
    public void ShowRewardedAd()
    {
        Click();
        World.Time.TimeScale = 1f;
        if (AdService.Instance is { } ads) ads.ShowRewardedAd(RewardSuccessfull, RewardFailed);
        else RewardFailed();
    }

    public void RewardSuccessfull()
    {
        World.Time.TimeScale = 1f;
        BtnContniue();
    }

    /// <summary>
    /// Picks up the same run without reloading the scene. It reports the reward as given, so it
    /// should follow a finished advertisement. Only the failed ending is undone; the time-over and
    /// win flags stay as they are.
    /// </summary>
    public void BtnContniue()
    {
        var gm = GameManager.Instance;
        World.Time.TimeScale = 1f;
        AnalyticsKorvo.EventReportAds(analyticsScenes.GamePlay, analyticsAdsEvents.RewardGiven);
        if (SoundOn) World.Audio.ListenerPaused = false;
        gm.gameover = false;
        // Without this the next ending would freeze the game with no pop-up.
        _endingShown = false;
        // CarShutdown.Common switched this on when the car ran out.
        zeroAlpha?.SetActive(false);
        Show(LevelPopup.Failed, false);
        Show(LevelPopup.AdConfirmation, false);
        SoundController.Static?.GameplaySound?.Play();
        // Refills the tank as well as the hit points, so one continue serves both ways of failing.
        HealthController.Instance?.ResetHealth();
    }

    /// <summary>
    /// Shared by the continue and the double coins, so it touches no ending state and only swaps
    /// the confirmation for the notice.
    /// </summary>
    public void RewardFailed()
    {
        AnalyticsKorvo.EventReportAds(analyticsScenes.GamePlay, analyticsAdsEvents.RewardFail);
        Show(LevelPopup.AdConfirmation, false);
        Show(LevelPopup.AdNotAvailable);
    }

    /// <summary>
    /// One handler closes both notices; switching off the one that is not shown does no harm.
    /// </summary>
    public void BtnOk()
    {
        Click();
        Show(LevelPopup.AdNotAvailable, false);
        Show(LevelPopup.FreeModeUnlocked, false);
    }

    public void ShowDoubleCoinsRewardedAd()
    {
        Click();
        World.Time.TimeScale = 1f;
        if (AdService.Instance is { } ads) ads.ShowRewardedAd(RewardDoubleCoinsSuccessfull, RewardFailed);
        else RewardFailed();
    }

    /// <summary>
    /// Adds one more share to the stored coins and shows the doubled total: for 12 kills, 120 are
    /// stored and the counter runs to 240.
    /// </summary>
    public void RewardDoubleCoinsSuccessfull()
    {
        var gm = GameManager.Instance;
        World.Time.TimeScale = 1f;
        // Both offers are hidden so the reward cannot be requested again from them.
        x21?.SetActive(false);
        x22?.SetActive(false);
        _PlayerPrefs.SetCoins(_PlayerPrefs.GetCoins() + gm.Enemy * LevelCompletion.CoinsPerKill);
        StartCounters(gm.Enemy * 2 * LevelCompletion.CoinsPerKill);
        AnalyticsKorvo.EventReportAds(analyticsScenes.GamePlay, analyticsAdsEvents.RewardGiven);
        // The ending pop-up is still up, so the game goes back to being frozen.
        World.Time.TimeScale = 0f;
    }

    // ---- the coin counter ----

    void StartCounters(int reward)
    {
        // A second count (double coins) replaces the first on the same text.
        StopRoutine(_counters[0]);
        StopRoutine(_counters[1]);
        if (finalCoinsText1 != null) _counters[0] = StartRoutine(UpdateCurrnecy(finalCoinsText1, reward, false));
        if (finalCoinsText2 != null) _counters[1] = StartRoutine(UpdateCurrnecy(finalCoinsText2, reward, false));
    }

    /// <summary>
    /// Runs while an ending holds TimeScale at 0, hence the wait in real time. Larger rewards then
    /// climb by one step a frame.
    /// </summary>
    public IEnumerator UpdateCurrnecy(Text textElement, int reward, bool addPlus)
    {
        yield return new WaitForSecondsRealtime(CoinCounter.FirstWait);
        if (reward <= CoinCounter.AtOnceUpTo)
        {
            textElement.Value = CoinCounter.Text(reward, addPlus);
            yield break;
        }
        // A reward of 1,230 gives a step of 24, so the climb takes 52 texts instead of over a
        // thousand.
        int step = CoinCounter.Step(reward);
        for (int i = 0; i < reward; i += step)
        {
            textElement.Value = CoinCounter.Text(i, addPlus);
            yield return null;
        }
        // Steps seldom land on the total: 1,230 in steps of 24 stops at 1,224, and this line
        // writes the exact sum.
        textElement.Value = CoinCounter.Text(reward, addPlus);
    }

    // ---- leaving ----

    public void BtnNextLevel()
    {
        World.Time.TimeScale = 1f;
        Click();
        loading?.SetActive(true);
        int level = GameplaySetup.Level(); // a hand-edited store may hold anything
        // Level 15 has no successor, so there the same level is loaded again.
        if (level <= 14) _PlayerPrefs.SetCurrentLevelNumber(level + 1);
        StartRoutine(LoadSameScene());
    }

    /// <summary>
    /// Leaves the current level number alone, which is the only difference from BtnNextLevel.
    /// </summary>
    public void BtnReplay()
    {
        World.Time.TimeScale = 1f;
        Click();
        loading?.SetActive(true);
        StartRoutine(LoadSameScene());
    }

    /// <summary>
    /// Hands itself to SceneLoading as the IAdThenLoad; AdCall and LoadLevel below supply the
    /// advertisement and the move to the menu.
    /// </summary>
    public void BtnMenu()
    {
        World.Time.TimeScale = 1f;
        Click();
        SceneLoading.ChoosePanelBeforeAd(this, loading, loadingAd);
    }

    public void AdCall()
    {
        AdService.Instance?.ShowBanner();
        AdService.Instance?.ShowInterstitial();
    }

    public void LoadLevel()
    {
        AnalyticsKorvo.EventReport(analyticsScenes.GamePlay, analyticsGameEvents.MovedToMainMenuFromGameplay);
        // Fills `bar` and `isOk`, which Update feeds to the progress display from the next frame
        // on.
        SceneLoading.Begin(World, Scenes.SceneNames.MainMenu, ref bar, ref isOk);
    }

    IEnumerator LoadSameScene() => SceneLoading.LoadSameScene(World, filling);
}

/// <summary>The coin results: how the counter steps and what it shows.</summary>
public static class CoinCounter
{
    public const float FirstWait = 0.1f;
    /// <summary>
    /// Five kills at ten coins each reach this limit; up to there the result appears in one go.
    /// </summary>
    public const int AtOnceUpTo = 50;

    /// <summary>A fiftieth of the reward, computed in single precision and cut toward zero.</summary>
    public static int Step(int reward) => Math.Max(1, (int)(reward * 0.02f));

    /// <summary>"Coins: 1,230" (or "+1,230"): at least two digits, thousands grouped with commas.</summary>
    public static string Text(int amount, bool addPlus)
        => (addPlus ? "+" : "Coins: ") + amount.ToString("0,0", CultureInfo.InvariantCulture);
}

public enum LevelEnding { Won, Failed, TimeOver }

/// <summary>One ending of a level in this run, for the run report.</summary>
public sealed record PlayedLevel(int Level, int Car, LevelEnding Ending, int Kills, float Seconds, int Coins);

/// <summary>The levels played in this run, in order; kept by the world that plays them.</summary>
public sealed class PlayedLevels : IFrameSystem
{
    /// <summary>
    /// Appended to only. A level continued after failing leaves two entries, the failure and the
    /// ending that follows, both timed from the same start.
    /// </summary>
    readonly List<PlayedLevel> _played = new();
    public IReadOnlyList<PlayedLevel> All => _played;
    public void Add(PlayedLevel level) => _played.Add(level);
}
