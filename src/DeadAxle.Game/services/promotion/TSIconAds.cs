using System.Collections;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Timing;
using DeadAxle.Engine.UI;

namespace DeadAxle.Game.Services.Promotion;

/// <summary>
/// One icon placement of the more-games panel: waits until its record's icon has arrived, shows it,
/// and opens the app's store page on a tap.
/// </summary>
public sealed class TSIconAds : Behaviour
{
    /// <summary>Position in the fetcher's list of the record shown here.</summary>
    public int indexOfAd;
    /// <summary>The icon is shown and taps are taken.</summary>
    public bool showingAd;

    /// <summary>Its image and button; found on its own object when the scene leaves them unset.</summary>
    public Image? image;
    public Button? button;

    bool _started;
    bool _gaveUp;
    bool _listening;
    Routine? _poll;

    ServerIconAD? Fetcher => ServerIconAD.For(World);

    IconAd? Record
    {
        get
        {
            var f = Fetcher;
            return f != null && indexOfAd >= 0 && indexOfAd < f.fetchedAds.Count ? f.fetchedAds[indexOfAd] : null;
        }
    }

    protected override void Start()
    {
        image ??= GetComponent<Image>();
        button ??= GetComponent<Button>();
        if (image != null) image.Enabled = false;
        if (button != null) button.Enabled = false;
        _started = true;
        Poll();
    }

    // Closing the panel deactivates the placement and ends its routine; opening it again must not
    // leave an icon that had not arrived yet empty for good.
    protected override void OnEnable()
    {
        if (_started) Poll();
    }

    void Poll()
    {
        if (showingAd || _gaveUp || (_poll != null && !_poll.IsDone)) return;
        _poll = StartRoutine(WaitForAdsToBeFetched());
    }

    IEnumerator WaitForAdsToBeFetched()
    {
        while (true)
        {
            yield return new WaitForSeconds(Fetcher?.waitTime ?? 1);
            var f = Fetcher;
            if (f == null || !f.adsFetched) continue;
            if (indexOfAd < 0 || indexOfAd >= f.fetchedAds.Count) { _gaveUp = true; yield break; }
            var ad = f.fetchedAds[indexOfAd];
            if (!ad.active) { _gaveUp = true; yield break; }
            if (!ad.ready) continue;
            _poll = null;
            ShowAdIcon();
            yield break;
        }
    }

    public void ShowAdIcon()
    {
        var ad = Record;
        if (ad == null || !ad.ready || ad.spriteRunTime == null)
        {
            Poll();
            return;
        }
        if (image != null) { image.Texture = ad.spriteRunTime.Texture; image.Enabled = true; }
        showingAd = true;
        if (button != null)
        {
            if (!_listening) { button.OnClick.AddListener(onclick); _listening = true; }
            button.Enabled = true;
        }
        Fetcher?.attachedObjects.Add(GameObject);
    }

    /// <summary>A tap on the icon.</summary>
    public void onclick()
    {
        if (!showingAd) return;
        var ad = Record;
        if (ad != null && !ad.CallIcon(World.Devices.Opener))
            World.Log.Warn($"promo: the store page of '{ad.bundle_id}' could not be opened");
    }
}
