using System.Collections;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Scenes;
using DeadAxle.Engine.Timing;
using DeadAxle.Engine.UI;

namespace DeadAxle.Game.State;

/// <summary>
/// The one way every scene controller leaves its scene: a wait behind a loading panel, an optional
/// interstitial, then an asynchronous load whose progress fills a bar. The controllers keep their own
/// loading fields (bar, isOk, loading, filling, loadingAd, fillingAd) and hand them in here.
/// </summary>
public static class SceneLoading
{
    /// <summary>Seconds from the panel choice to the interstitial call, and to the load.</summary>
    public const float AdCallDelay = 2f;
    public const float LoadLevelDelay = 4f;
    /// <summary>Seconds the gameplay scene waits before reloading itself.</summary>
    public const float SameSceneDelay = 2f;

    /// <summary>
    /// The fill update, once a frame: nothing before a load starts; a full bar once it is done;
    /// otherwise progress + 0.1 (the image keeps it within 0..1, so 0.9 already shows full).
    /// </summary>
    public static void FillUpdate(bool isOk, AsyncLoad? bar, GameObject? filling, GameObject? fillingAd = null)
    {
        if (!isOk || bar == null) return;
        float amount = bar.IsDone ? 1f : bar.Progress + 0.1f;
        SetFill(filling, amount);
        SetFill(fillingAd, amount);
    }

    public static void SetFill(GameObject? filling, float amount)
    {
        var image = filling?.GetComponent<Image>();
        if (image != null) image.FillAmount = amount;
    }

    /// <summary>
    /// Starts the asynchronous load of <paramref name="sceneName"/> into <paramref name="bar"/> and sets
    /// <paramref name="isOk"/>. The controller reports the transition's analytics event just before.
    /// </summary>
    public static void Begin(World world, string sceneName, ref AsyncLoad? bar, ref bool isOk)
    {
        bar = world.Scenes.LoadSceneAsync(sceneName);
        isOk = true;
    }

    /// <summary>A scene controller that leaves through an interstitial: the ad first, the load after.</summary>
    public interface IAdThenLoad
    {
        void AdCall();
        void LoadLevel();
    }

    /// <summary>
    /// The panel choice before an interstitial: the plain panel offline, the ad panel online; then the
    /// controller's "AdCall" after 2 s and its "LoadLevel" after 4 s, whatever the ad does meanwhile.
    /// </summary>
    public static void ChoosePanelBeforeAd<T>(T controller, GameObject? loading, GameObject? loadingAd) where T : Behaviour, IAdThenLoad
    {
        if (!controller.World.Devices.Network.IsOnline) loading?.SetActive(true);
        else loadingAd?.SetActive(true);
        controller.Invoke(nameof(IAdThenLoad.AdCall), AdCallDelay);
        controller.Invoke(nameof(IAdThenLoad.LoadLevel), LoadLevelDelay);
    }

    /// <summary>The gameplay scene's reload of itself: wait 2 s, fill the bar, reload at once by index.</summary>
    public static IEnumerator LoadSameScene(World world, GameObject? filling)
    {
        yield return new WaitForSeconds(SameSceneDelay);
        SetFill(filling, 1f);
        ReloadActiveScene(world);
    }

    /// <summary>Loads the active scene again at once, by its catalogue index.</summary>
    public static void ReloadActiveScene(World world) => world.Scenes.LoadScene(world.Scenes.ActiveIndex);
}
