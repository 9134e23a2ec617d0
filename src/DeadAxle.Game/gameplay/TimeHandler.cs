using System.Collections;
using DeadAxle.Engine.Audio;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Timing;
using DeadAxle.Engine.UI;
using DeadAxle.Game.State;

namespace DeadAxle.Game.Gameplay;

/// <summary>
/// The level's countdown on the HUD: it warns in the last ten seconds, and when the display reaches
/// 00 : 00 it declares time over, shows the overlay and a second later hands over to the flow.
/// </summary>
public sealed class TimeHandler : Behaviour
{
    public const float WarningBelow = 11f, OverBelow = 1f, OverDelay = 1f;

    public static TimeHandler? Static { get => GameContext.Running.Countdown; set => GameContext.Running.Countdown = value; }

    public Text? timer;
    public bool startTime;
    public AudioSource? timerSound;
    bool timeover;
    bool soundOnce;
    int _shownSeconds = int.MinValue;

    public bool TimeIsOver => timeover;
    public bool WarningStarted => soundOnce;

    protected override void Awake() => Static = this;
    protected override void OnDestroy() { if (Static == this) Static = null; }

    protected override void Start() { timeover = false; soundOnce = false; }

    public void TimerSoundReset()
    {
        soundOnce = false;
        timerSound?.Stop();
    }

    protected override void Update()
    {
        var gm = GameManager.Instance;
        if (gm.timeCounter < OverBelow && !timeover)
        {
            timeover = true;
            startTime = false;
            timerSound?.Stop();
            gm.timeover = true;
            GamePlayScript.Static?.zeroAlpha?.SetActive(true);
            StartRoutine(LevelFail());
        }
        if (gm.timeCounter < WarningBelow && !soundOnce)
        {
            soundOnce = true;
            timerSound?.Play();
        }
        if (startTime)
        {
            gm.timeCounter -= Time.DeltaTime;
            Show(gm.timeCounter);
        }
    }

    void Show(float seconds)
    {
        int whole = (int)MathF.Floor(seconds);
        if (whole == _shownSeconds || timer == null) return;
        _shownSeconds = whole;
        timer.Value = ClockText.Of(seconds);
    }

    IEnumerator LevelFail()
    {
        yield return new WaitForSeconds(OverDelay);
        GamePlayScript.Static?.TimeOver();
    }
}

/// <summary>
/// The countdown's "02 : 59" texts: minutes and seconds, each at least two digits. The texts of the
/// first hour are made once, so the clock makes no string as it ticks.
/// </summary>
public static class ClockText
{
    const int Cached = 3600;
    static readonly string[] _texts = Build();

    static string[] Build()
    {
        var all = new string[Cached];
        for (int s = 0; s < Cached; s++) all[s] = Format(s / 60, s % 60);
        return all;
    }

    static string Format(double minutes, double seconds)
        => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:00} : {1:00}", minutes, seconds);

    public static string Of(float timeLeft)
    {
        float minutes = MathF.Floor(timeLeft / 60f);
        float seconds = MathF.Floor(timeLeft % 60f);
        if (timeLeft >= 0f && timeLeft < Cached) return _texts[(int)minutes * 60 + (int)seconds];
        return Format(minutes, seconds);
    }
}
