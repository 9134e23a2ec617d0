using System.Collections;
using DeadAxle.Engine.Audio;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Scenes;
using DeadAxle.Engine.Timing;
using DeadAxle.Game.Services;
using DeadAxle.Game.State;

namespace DeadAxle.Game.Frontend;

/// <summary>The garage: leaves forward only with an owned car.</summary>
public class CarSelection : Behaviour
{
    public AsyncLoad? bar;
    public GameObject? loading;
    public GameObject? filling;
    public bool isOk;
    public AudioSource? click;

    protected override void Start()
    {
        World.Time.TimeScale = 1f;
        if (GameManager.Instance.isSound) SoundSetting.Apply(World, true);
        MenuMusic.ApplySavedVolume(World);
        CheckAtStart();
    }

    void CheckAtStart()
    {
        if (_PlayerPrefs.GetCar1() == 0) _PlayerPrefs.SetCar1(1);
    }

    static bool Owned(int car) => car switch
    {
        1 => _PlayerPrefs.GetCar1() == 1,
        2 => _PlayerPrefs.GetCar2() == 1,
        3 => _PlayerPrefs.GetCar3() == 1,
        4 => _PlayerPrefs.GetCar4() == 1,
        _ => false,
    };

    protected override void Update() => SceneLoading.FillUpdate(isOk, bar, filling);

    public void BtnStart()
    {
        if (!Owned(GameManager.Instance.Car)) return;
        click?.Play();
        loading?.SetActive(true);
        StartRoutine(LoadNextLevel());
    }

    public void BtnBack()
    {
        click?.Play();
        loading?.SetActive(true);
        StartRoutine(LoadPreviousLevel());
    }

    IEnumerator LoadNextLevel()
    {
        yield return new WaitForSeconds(4f);
        AnalyticsKorvo.EventReport(analyticsScenes.CarSelection, analyticsGameEvents.CarSelected);
        SceneLoading.Begin(World, "2_ModeSelection", ref bar, ref isOk);
    }

    IEnumerator LoadPreviousLevel()
    {
        yield return new WaitForSeconds(2f);
        SceneLoading.Begin(World, "0_MainMenu", ref bar, ref isOk);
    }
}
