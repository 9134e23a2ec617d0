/*
 * Runs the car shop around one shared number, GameManager.Instance.Car, the 1-based car on show.
 * The arrows step carCounter; ChangeCar copies it to Car, swaps panel and model, then calls
 * HideCarLocks, which redraws locks and weapons from the saved flags. Purchases go through Pay,
 * set a saved flag and call HideCarLocks again, so the screen follows the store. Leaving starts a
 * delayed routine that ends in SceneLoading.Begin, and Update feeds the resulting bar and isOk to
 * the progress display.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using DeadAxle.Engine.Audio;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Devices;
using DeadAxle.Engine.Scenes;
using DeadAxle.Engine.Timing;
using DeadAxle.Engine.UI;
using DeadAxle.Game.Services;
using DeadAxle.Game.State;
using DeadAxle.Game.Scenes;

namespace DeadAxle.Game.Frontend;

/// <summary>
/// The garage: browse the four cars, buy them and their missiles and mortar with coins, earn coins
/// with a rewarded ad, and leave forward only with an owned car.
/// </summary>
public class CarSelection : Behaviour
{
    public const int CarCount = 4;
    public const int RewardCoins = 150;
    /// <summary>Where every display car sits on its stand.</summary>
    public static readonly Vector3 CarRestPosition = new(0f, -1.4f, 1.4f);

    public AsyncLoad? bar;
    public GameObject? loading;
    public GameObject? filling;
    public bool isOk;

    /// <summary>
    /// Car n uses entry n - 1 in the per-car arrays; missileMeshes is the exception, with two
    /// entries for each car.
    /// </summary>
    public GameObject[] carsUI = Array.Empty<GameObject>();
    public GameObject[] carsLock = Array.Empty<GameObject>();
    public GameObject[] cars = Array.Empty<GameObject>();
    public GameObject[] upgradesMissile = Array.Empty<GameObject>();
    public GameObject[] upgradesMortal = Array.Empty<GameObject>();
    public GameObject[] upgradedMissile = Array.Empty<GameObject>();
    public GameObject[] upgradedMortal = Array.Empty<GameObject>();
    public GameObject[] missileMeshes = Array.Empty<GameObject>();
    public GameObject[] mortalMeshes = Array.Empty<GameObject>();
    public GameObject? select;
    public GameObject? successPopup;
    public GameObject? notEnoughCoinsPopup;
    public GameObject? upgradeSuccessPopup;
    public GameObject? confirmationPopup;
    public GameObject? noInternetConnection;
    public Button? leftCar;
    public Button? rightCar;
    public Text? coinsText;
    public AudioSource? click;
    public AudioSource? selection;
    /// <summary>
    /// 1-based. HideCarLocks reads GameManager.Instance.Car and not this field, so a new value must
    /// be copied there before a redraw.
    /// </summary>
    public int carCounter;

    /// <summary>
    /// Starts at a value no ordinary balance has, so the first Update writes the text even when the
    /// player has 0 coins.
    /// </summary>
    int _shownCoins = int.MinValue;

    /// <summary>Price of a car, missiles or mortar; an unknown id costs 1 coin and records nothing.</summary>
    public static int CarPrice(int id) => id switch { 2 => 1500, 3 => 2500, 4 => 5000, _ => 1 };
    public static int MissilePrice(int id) => id switch { 1 => 500, 2 => 750, 3 => 1000, 4 => 1500, _ => 1 };
    public static int MortalPrice(int id) => id switch { 1 => 750, 2 => 1000, 3 => 1300, 4 => 1600, _ => 1 };

    protected override void Start()
    {
        World.Time.TimeScale = 1f;
        carCounter = 1;
        if (GameManager.Instance.isSound) SoundSetting.Apply(World, true);
        MenuMusic.ApplySavedVolume(World);
        CheckAtStart();
        World.Devices.Screen.NeverSleep = true;
    }

    void CheckAtStart()
    {
        // Car 1 is always owned, whatever a hand-edited store says.
        if (_PlayerPrefs.GetCar1() != 1) _PlayerPrefs.SetCar1(1);
        HideCarLocks();
        // Clamping brings a stale number into range and writes it back for the other readers of
        // Car: 0 becomes 1, 7 becomes 4.
        carCounter = GameManager.Instance.Car = Math.Clamp(GameManager.Instance.Car, 1, CarCount);
        ShowOnly(carsUI, carCounter);
        ShowOnly(cars, carCounter);
        if (leftCar != null) leftCar.Interactable = true;
        if (rightCar != null) rightCar.Interactable = true;
        // Both arrows were just switched on, so only the one that would step past the first or
        // last car is switched off.
        if (carCounter == CarCount) { if (rightCar != null) rightCar.Interactable = false; }
        else if (carCounter == 1) { if (leftCar != null) leftCar.Interactable = false; }
    }

    /// <summary>
    /// Hiding everything first means a number outside the array, such as 0, leaves nothing shown;
    /// null entries are skipped.
    /// </summary>
    static void ShowOnly(GameObject[] items, int number)
    {
        foreach (var item in items) item?.SetActive(false);
        if (number >= 1 && number <= items.Length) items[number - 1]?.SetActive(true);
    }

    static void SetAll(GameObject[] items, bool active)
    {
        foreach (var item in items) item?.SetActive(active);
    }

    /// <summary>
    /// An index outside the array is ignored, so an array with fewer entries than cars simply shows
    /// nothing for the rest.
    /// </summary>
    static void SetAt(GameObject[] items, int index, bool active)
    {
        if (index >= 0 && index < items.Length) items[index]?.SetActive(active);
    }

    /// <summary>
    /// Read from the saved flags on each call with no cached copy, so a purchase counts at the very
    /// next redraw or start.
    /// </summary>
    static bool Owned(int car) => car switch
    {
        1 => _PlayerPrefs.GetCar1() == 1,
        2 => _PlayerPrefs.GetCar2() == 1,
        3 => _PlayerPrefs.GetCar3() == 1,
        4 => _PlayerPrefs.GetCar4() == 1,
        _ => false,
    };

    static bool MissilesBought(int car) => car switch
    {
        1 => _PlayerPrefs.GetMissile1() == 1,
        2 => _PlayerPrefs.GetMissile2() == 1,
        3 => _PlayerPrefs.GetMissile3() == 1,
        4 => _PlayerPrefs.GetMissile4() == 1,
        _ => false,
    };

    static bool MortalBought(int car) => car switch
    {
        1 => _PlayerPrefs.GetMortal1() == 1,
        2 => _PlayerPrefs.GetMortal2() == 1,
        3 => _PlayerPrefs.GetMortal3() == 1,
        4 => _PlayerPrefs.GetMortal4() == 1,
        _ => false,
    };

    /// <summary>
    /// Looks the Button up on each call; without a select object or a Button on it, nothing
    /// happens.
    /// </summary>
    void SetSelectUsable(bool usable)
    {
        var button = select?.GetComponent<Button>();
        if (button != null) button.Interactable = usable;
    }

    /// <summary>Redraws the shown car's lock, its weapon offers and marks, and the weapons on the model.</summary>
    void HideCarLocks()
    {
        int c = GameManager.Instance.Car;
        if (c < 1 || c > CarCount) return;
        // Clears the lock of the car shown before, since the code below sets only the lock of car
        // c.
        SetAll(carsLock, false);
        if (!Owned(c))
        {
            // A car not owned offers no weapons: offers and bought marks go off for every car, and
            // select is disabled until the purchase.
            SetAt(carsLock, c - 1, true);
            SetSelectUsable(false);
            SetAll(upgradesMissile, false);
            SetAll(upgradesMortal, false);
            SetAll(upgradedMissile, false);
            SetAll(upgradedMortal, false);
            return;
        }
        SetAt(carsLock, c - 1, false);
        SetSelectUsable(true);

        bool missiles = MissilesBought(c);
        // Missiles come as a pair of meshes per car: car 1 has entries 0 and 1, car 3 has 4 and 5.
        SetAt(missileMeshes, 2 * c - 2, missiles);
        SetAt(missileMeshes, 2 * c - 1, missiles);
        // For an owned car the offer is only ever switched on here, never off; UpgradeMissile
        // hides it after a purchase.
        if (!missiles) SetAt(upgradesMissile, c - 1, true);
        // The marks come back once the car is owned again, so a bought weapon always shows as bought.
        SetAt(upgradedMissile, c - 1, missiles);

        bool mortal = MortalBought(c);
        // The mortar has one mesh per car, so it uses the plain c - 1 index, unlike the missiles.
        SetAt(mortalMeshes, c - 1, mortal);
        if (!mortal) SetAt(upgradesMortal, c - 1, true);
        SetAt(upgradedMortal, c - 1, mortal);
    }

    void ResetCarPosition()
    {
        // Every car is put back, hidden ones too, so a model moved while on show starts from the
        // stand next time.
        foreach (var car in cars) if (car != null) car.Transform.LocalPosition = CarRestPosition;
    }

    protected override void Update()
    {
        int coins = _PlayerPrefs.GetCoins();
        // The text changes only when the coins do: no new string every frame.
        if (coinsText != null && coins != _shownCoins)
        {
            _shownCoins = coins;
            coinsText.Value = coins.ToString(CultureInfo.InvariantCulture);
        }
        SceneLoading.FillUpdate(isOk, bar, filling);
    }

    public void BtnLeft()
    {
        if (carCounter == 1) return;
        selection?.Play();
        carCounter--;
        ChangeCar();
        // Must follow ChangeCar, which switches both arrows on: going from car 2 to 1 would
        // otherwise leave the left one usable.
        if (carCounter == 1 && leftCar != null) leftCar.Interactable = false;
    }

    public void BtnRight()
    {
        if (carCounter == CarCount) return;
        selection?.Play();
        carCounter++;
        ChangeCar();
        if (carCounter == CarCount && rightCar != null) rightCar.Interactable = false;
    }

    void ChangeCar()
    {
        if (GameManager.Instance.isVibrate) World.Devices.Haptics.Pulse(HapticPulse.Medium);
        // Has to precede HideCarLocks, which would otherwise redraw the lock and weapons of the
        // previous car.
        GameManager.Instance.Car = carCounter;
        ShowOnly(carsUI, carCounter);
        ShowOnly(cars, carCounter);
        ResetCarPosition();
        HideCarLocks();
        if (leftCar != null) leftCar.Interactable = true;
        if (rightCar != null) rightCar.Interactable = true;
    }

    public void BtnItem(int num)
    {
        click?.Play();
        // Only the panel follows num; carCounter, Car and the model stay, and the redraw below is
        // still for Car.
        ShowOnly(carsUI, num);
        HideCarLocks();
    }

    public void UnlockCar(int id)
    {
        click?.Play();
        // Payment comes first: when Pay returns false it has already shown the popup, and no flag
        // is saved.
        if (!Pay(CarPrice(id))) return;
        switch (id)
        {
            case 2: _PlayerPrefs.SetCar2(1); break;
            case 3: _PlayerPrefs.SetCar3(1); break;
            case 4: _PlayerPrefs.SetCar4(1); break;
        }
        // Runs after the flag is saved, so the redraw finds the car owned, drops its lock and
        // enables select.
        HideCarLocks();
        successPopup?.SetActive(true);
    }

    public void UpgradeMissile(int id)
    {
        click?.Play();
        if (!Pay(MissilePrice(id))) return;
        switch (id)
        {
            case 1: _PlayerPrefs.SetMissile1(1); break;
            case 2: _PlayerPrefs.SetMissile2(1); break;
            case 3: _PlayerPrefs.SetMissile3(1); break;
            case 4: _PlayerPrefs.SetMissile4(1); break;
        }
        // Needed because HideCarLocks does not switch off the offer of an owned car; without it
        // the bought missiles would stay on sale.
        if (id >= 1 && id <= CarCount) SetAt(upgradesMissile, id - 1, false);
        HideCarLocks();
        upgradeSuccessPopup?.SetActive(true);
    }

    public void UpgradeMortal(int id)
    {
        click?.Play();
        // The id is a car number and picks both price and flag: id 3 costs 1300 coins and sets the
        // third mortar flag.
        if (!Pay(MortalPrice(id))) return;
        switch (id)
        {
            case 1: _PlayerPrefs.SetMortal1(1); break;
            case 2: _PlayerPrefs.SetMortal2(1); break;
            case 3: _PlayerPrefs.SetMortal3(1); break;
            case 4: _PlayerPrefs.SetMortal4(1); break;
        }
        // Hides the offer by hand for the same reason as in UpgradeMissile.
        if (id >= 1 && id <= CarCount) SetAt(upgradesMortal, id - 1, false);
        HideCarLocks();
        upgradeSuccessPopup?.SetActive(true);
    }

    /// <summary>Takes the price from the coins, or shows that they do not suffice.</summary>
    bool Pay(int price)
    {
        int coins = _PlayerPrefs.GetCoins();
        // An exact balance is enough: 1500 coins buy car 2 and leave 0, while 1499 open the popup
        // and stay untouched.
        if (coins < price)
        {
            notEnoughCoinsPopup?.SetActive(true);
            return false;
        }
        _PlayerPrefs.SetCoins(coins - price);
        return true;
    }

    public void BtnOk()
    {
        click?.Play();
        HideCarLocks();
        successPopup?.SetActive(false);
        upgradeSuccessPopup?.SetActive(false);
        notEnoughCoinsPopup?.SetActive(false);
    }

    public void AdConfirmationPopup()
    {
        click?.Play();
        confirmationPopup?.SetActive(true);
    }

    public void NoAd()
    {
        click?.Play();
        confirmationPopup?.SetActive(false);
    }

    public void ShowRewardedAd()
    {
        World.Time.TimeScale = 1f;
        click?.Play();
        var ads = AdService.Instance;
        // With no ad service the failure path runs at once, so the player still gets an answer to
        // the tap.
        if (ads == null) { RewardFailed(); return; }
        ads.ShowRewardedAd(RewardSuccessfull, RewardFailed);
    }

    void RewardSuccessfull()
    {
        World.Time.TimeScale = 1f;
        // The coins are granted in the routine, at the end of the frame, and not inside the ad's
        // callback.
        StartRoutine(Success());
    }

    IEnumerator Success()
    {
        yield return WaitForEndOfFrame.Instance;
        AnalyticsKorvo.EventReportAds(analyticsScenes.CarSelection, analyticsAdsEvents.RewardGiven);
        // Only the store changes here; Update notices the new balance and rewrites the text.
        _PlayerPrefs.AddCoins(RewardCoins);
        confirmationPopup?.SetActive(false);
    }

    void RewardFailed()
    {
        AnalyticsKorvo.EventReportAds(analyticsScenes.CarSelection, analyticsAdsEvents.RewardFail);
        // Closes the offer before the notice opens, so the two popups do not overlap; BtnNoAdOk
        // closes the notice.
        confirmationPopup?.SetActive(false);
        noInternetConnection?.SetActive(true);
    }

    public void BtnNoAdOk()
    {
        click?.Play();
        noInternetConnection?.SetActive(false);
    }

    public void BtnStart()
    {
        int car = GameManager.Instance.Car;
        // Ownership is checked again here, independently of the select button's state; a refused
        // start makes no sound and opens no loading panel.
        if (car < 1 || car > CarCount || !Owned(car)) return;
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
        // The loading panel is already up during this wait; the load itself, and with it bar and
        // isOk, starts only afterwards.
        yield return new WaitForSeconds(4f);
        AnalyticsKorvo.EventReport(analyticsScenes.CarSelection, analyticsGameEvents.CarSelected);
        SceneLoading.Begin(World, SceneNames.ModeSelection, ref bar, ref isOk);
    }

    IEnumerator LoadPreviousLevel()
    {
        yield return new WaitForSeconds(2f);
        SceneLoading.Begin(World, SceneNames.MainMenu, ref bar, ref isOk);
    }
}
