/*
 * Holds the picked mode in levelNum until the player starts. BtnMode records the pick, shows it by
 * button size and makes the play button usable. BtnStart copies it to GameManager and schedules
 * LoadLevel after LoadDelay, while BtnBack loads the main menu without a delay.
 */
using System.Numerics;
using DeadAxle.Engine.Audio;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Scenes;
using DeadAxle.Engine.UI;
using DeadAxle.Game.State;
using DeadAxle.Game.Scenes;

namespace DeadAxle.Game.Frontend;

/// <summary>
/// The other mode screen: a mode is picked by enlarging its button, and start loads
/// "2_LevelSelection". No scene of the game's chain leads here.
/// </summary>
public class ModeSelection : Behaviour
{
    public const string TargetScene = "2_LevelSelection";
    public const float LoadDelay = 1.5f;

    public AsyncLoad? bar;
    public GameObject? loading;
    public GameObject[] modes = Array.Empty<GameObject>();
    public GameObject[] outlines = Array.Empty<GameObject>();
    public Button? play;
    public AudioSource? click;
    public int levelNum;

    protected override void Start()
    {
        World.Time.TimeScale = 1f;
        if (GameManager.Instance.isSound) SoundSetting.Apply(World, true);
        var music = MenuMusic.Find(World);
        if (music != null) music.IgnoreListenerPause = true;
        levelNum = 0;
        if (music != null) music.Volume = GameManager.Instance.isMusic ? 1f : 0f;
        World.Devices.Screen.NeverSleep = true;
    }

    public void BtnMode(int num)
    {
        click?.Play();
        levelNum = num;
        // All buttons shrink first, so the earlier pick loses its size before the new one is
        // enlarged.
        foreach (var m in modes) m.Transform.LocalScale = new Vector3(0.9f, 0.9f, 1f);
        // Modes count from 1: a num of 2 enlarges modes[1]. A number outside the array leaves all
        // buttons at 0.9, but levelNum still keeps it.
        if (num >= 1 && num <= modes.Length) modes[num - 1].Transform.LocalScale = Vector3.One;
        if (play != null) play.Interactable = true;
    }

    public void BtnStart()
    {
        click?.Play();
        // Set before the load is scheduled, so the choice is in place when the next scene opens.
        GameManager.Instance.Mode = levelNum;
        loading?.SetActive(true);
        Invoke(nameof(LoadLevel), LoadDelay);
    }

    public void BtnBack()
    {
        click?.Play();
        World.Scenes.LoadScene(SceneNames.MainMenu);
    }

    // The bar of this screen is not driven.
    void LoadLevel() => bar = World.Scenes.LoadSceneAsync(TargetScene);
}
