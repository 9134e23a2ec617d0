/*
 * Checks the car garage by starting TestGame directly in its scene with chosen coins, owned items
 * and shown car. Tests tap buttons by name, then compare the saved integers in Devices.Store with
 * what CarSelection shows: locks, offers, bought marks, weapon meshes and popups. Cars are
 * numbered from 1 in names and store keys, while the arrays start at 0, so car n sits at index n -
 * 1. Some tests call a button's method directly to prove that it refuses by itself, even when the
 * button cannot be tapped.
 */
using DeadAxle.Engine.Devices;
using DeadAxle.Engine.UI;
using DeadAxle.Game.Frontend;
using DeadAxle.Game.Services;
using DeadAxle.Game.State;

namespace DeadAxle.Game.Tests.Frontend;

public class GarageTests
{
    /// <summary>
    /// Each name in owned is written to the store as 1, so it takes any key, not only cars and
    /// upgrades; the offline ad test passes "Policy".
    /// </summary>
    static TestGame Garage(int coins = 0, int shownCar = 1, params string[] owned)
        => new(scene: "1_CarSelection", prefs: s =>
        {
            s.SetInt("Coins", coins);
            foreach (var key in owned) s.SetInt(key, 1);
            // The shown car is kept on the GameManager and not in the store, so it is set
            // separately.
            GameManager.Instance.Car = shownCar;
        });

    /// <summary>
    /// None of these values is the 1 that means owned: one is the unset state, the others are below
    /// and above it. The garage has to write 1 back over each.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    [InlineData(7)]
    public void Car_one_is_always_owned_so_START_leaves_the_garage_whatever_the_store_says(int car1)
    {
        using var game = new TestGame(scene: "1_CarSelection", prefs: s => s.SetInt("Car1", car1));
        game.Frame();
        Assert.Equal(1, game.World.Devices.Store.GetInt("Car1"));
        game.Tap("BtnStart");
        game.ExpectScene("2_ModeSelection");
    }

    [Fact]
    public void Fresh_garage_owns_car_one_shows_its_offers_and_hides_its_weapons()
    {
        using var game = Garage();
        game.Frame();
        var g = game.Find<CarSelection>();
        Assert.Equal(1, game.World.Devices.Store.GetInt("Car1"));
        Assert.True(g.cars[0].ActiveSelf && g.carsUI[0].ActiveSelf);
        Assert.All(g.carsLock, l => Assert.False(l.ActiveSelf));
        // An active offer means the upgrade is still for sale, so the matching meshes have to be
        // hidden. Car 1 has two missile meshes but one mortal mesh.
        Assert.True(g.upgradesMissile[0].ActiveSelf && g.upgradesMortal[0].ActiveSelf);
        Assert.False(g.missileMeshes[0].ActiveSelf || g.missileMeshes[1].ActiveSelf || g.mortalMeshes[0].ActiveSelf);
        Assert.False(g.leftCar!.Interactable);
        Assert.True(g.rightCar!.Interactable);
        Assert.Equal("0", g.coinsText!.Value);
    }

    /// <summary>
    /// Each row holds the button's prefix, the car number, the price and the store key that the
    /// purchase sets to 1.
    /// </summary>
    public static TheoryData<string, int, int, string> Prices => new()
    {
        { "UnlockCar", 2, 1500, "Car2" }, { "UnlockCar", 3, 2500, "Car3" }, { "UnlockCar", 4, 5000, "Car4" },
        { "UpgradeMissile", 1, 500, "MissileC1" }, { "UpgradeMissile", 2, 750, "MissileC2" },
        { "UpgradeMissile", 3, 1000, "MissileC3" }, { "UpgradeMissile", 4, 1500, "MissileC4" },
        { "UpgradeMortal", 1, 750, "MortalC1" }, { "UpgradeMortal", 2, 1000, "MortalC2" },
        { "UpgradeMortal", 3, 1300, "MortalC3" }, { "UpgradeMortal", 4, 1600, "MortalC4" },
    };

    [Theory]
    [MemberData(nameof(Prices))]
    public void Every_price_is_refused_one_coin_short_and_paid_with_just_enough(string offer, int car, int price, string key)
    {
        bool isCar = offer == "UnlockCar";
        // Upgrades are offered only on an owned car, so cars 2 to 4 are given first. Car 1 is
        // owned anyway, and an unlock test must start without the car.
        string[] owned = isCar || car == 1 ? Array.Empty<string>() : new[] { "Car" + car };
        string button = offer + car;

        using (var poor = Garage(price - 1, car, owned))
        {
            var g = poor.Find<CarSelection>();
            poor.Tap(button);
            Assert.True(g.notEnoughCoinsPopup!.ActiveSelf);
            // A refusal must change neither side: the coins stay and the item is not marked as
            // owned.
            Assert.Equal(price - 1, poor.World.Devices.Store.GetInt("Coins"));
            Assert.Equal(0, poor.World.Devices.Store.GetInt(key));
            poor.Tap("BtnOk");
            Assert.False(g.notEnoughCoinsPopup.ActiveSelf);
        }

        // Exactly the price, so the comparison has to accept equality and the balance ends at 0.
        using var rich = Garage(price, car, owned);
        var garage = rich.Find<CarSelection>();
        rich.Tap(button);
        Assert.Equal(0, rich.World.Devices.Store.GetInt("Coins"));
        Assert.Equal(1, rich.World.Devices.Store.GetInt(key));
        Assert.False(garage.notEnoughCoinsPopup!.ActiveSelf);
        if (isCar)
        {
            Assert.True(garage.successPopup!.ActiveSelf);
            Assert.False(garage.carsLock[car - 1].ActiveSelf);
            Assert.True(garage.select!.GetComponent<Button>()!.Interactable);
        }
        else
        {
            Assert.True(garage.upgradeSuccessPopup!.ActiveSelf);
            var (offers, marks) = offer == "UpgradeMissile" ? (garage.upgradesMissile, garage.upgradedMissile) : (garage.upgradesMortal, garage.upgradedMortal);
            Assert.False(offers[car - 1].ActiveSelf);
            Assert.True(marks[car - 1].ActiveSelf);
            // Missile meshes come in pairs per car: car 3 uses indices 4 and 5. Mortal meshes come
            // one per car.
            if (offer == "UpgradeMissile") Assert.True(garage.missileMeshes[2 * car - 2].ActiveSelf && garage.missileMeshes[2 * car - 1].ActiveSelf);
            else Assert.True(garage.mortalMeshes[car - 1].ActiveSelf);
        }
        // The coin label is compared after one more frame, not straight after the tap.
        rich.Frame();
        Assert.Equal("0", garage.coinsText!.Value);
    }

    [Fact]
    public void A_locked_car_hides_every_offer_and_mark_and_refuses_start_but_back_still_works()
    {
        // The large sum rules out a lack of coins as the reason for any refusal. Missiles are
        // owned for car 1 to show that its mark does not linger while car 2 is on show.
        using var game = Garage(coins: 100000, owned: "MissileC1");
        var g = game.Find<CarSelection>();
        game.Tap("BtnRight");
        Assert.Equal(2, GameManager.Instance.Car);
        Assert.True(g.carsLock[1].ActiveSelf && g.cars[1].ActiveSelf && !g.cars[0].ActiveSelf);
        foreach (var set in new[] { g.upgradesMissile, g.upgradesMortal, g.upgradedMissile, g.upgradedMortal })
            Assert.All(set, o => Assert.False(o.ActiveSelf));
        Assert.False(game.IsTappable("BtnStart"));
        // Calls the handler past the untappable button. The 5 s that follow give a delayed scene
        // change time to show itself.
        g.BtnStart();
        game.Run(5f);
        Assert.Equal("1_CarSelection", game.Scene);
        Assert.False(g.loading!.ActiveSelf);

        // Back at car 1 its bought missiles still show as bought.
        game.Tap("BtnLeft");
        Assert.True(g.upgradedMissile[0].ActiveSelf && g.missileMeshes[0].ActiveSelf);

        game.Tap("BtnBack");
        game.ExpectScene("0_MainMenu");
    }

    [Fact]
    public void At_car_four_the_right_arrow_is_unusable_and_stepping_right_changes_nothing()
    {
        using var game = Garage(shownCar: 4);
        var g = game.Find<CarSelection>();
        game.Frame();
        Assert.Equal(4, g.carCounter);
        Assert.False(g.rightCar!.Interactable);
        Assert.False(game.IsTappable("BtnRight"));
        // The handler itself must stop at 4, since a fifth step would point past the last car.
        g.BtnRight();
        Assert.Equal(4, g.carCounter);
        Assert.Equal(4, GameManager.Instance.Car);
        Assert.True(g.cars[3].ActiveSelf);
    }

    /// <summary>
    /// The reward is 150: 20 becomes 170, while int.MaxValue - 100 would pass the limit by 50 and
    /// has to stop at int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(20, 170)]
    [InlineData(int.MaxValue - 100, int.MaxValue)] // saturates instead of wrapping negative
    [InlineData(int.MaxValue, int.MaxValue)]
    public void A_watched_rewarded_ad_pays_150_coins_once_and_a_failed_one_pays_nothing(int coins, int paid)
    {
        using var game = Garage(coins: coins);
        var g = game.Find<CarSelection>();
        // The ads are started and given 1.5 s before the button is tapped, so that a rewarded ad
        // is ready to show.
        game.Ads.Initialize();
        game.Run(1.5f);
        game.Tap("AdConfirmationPopup");
        game.Tap("ShowRewardedAd");
        // Waits for both the reward event and the closing of the popup, for at most 10 s; either
        // one alone could come before the other.
        Assert.True(game.RunUntil(() => game.Events.Any(e => e.Key == "RewardGiven") && !g.confirmationPopup!.ActiveSelf, 10f));
        Assert.Equal(paid, game.World.Devices.Store.GetInt("Coins"));
        game.Frame();
        Assert.Equal(paid.ToString(System.Globalization.CultureInfo.InvariantCulture), g.coinsText!.Value);
        // Time for a second payment to turn up. At int.MaxValue the balance could not reveal one,
        // so the single RewardGiven event is checked as well.
        game.Run(3f);
        Assert.Equal(paid, game.World.Devices.Store.GetInt("Coins"));
        Assert.Single(game.Events, e => e.Key == "RewardGiven");

    }

    [Fact]
    public void A_rewarded_ad_that_is_not_there_shows_its_message_and_pays_nothing()
    {
        using var game = Garage(coins: 20, owned: "Policy");
        var g = game.Find<CarSelection>();
        // Going offline before the tap means that no ad can be shown, and the message has to take
        // the popup's place.
        game.Network.IsOnline = false;
        game.Tap("AdConfirmationPopup");
        game.Tap("ShowRewardedAd");
        Assert.True(g.noInternetConnection!.ActiveSelf);
        Assert.False(g.confirmationPopup!.ActiveSelf);
        // Keeps running well after the message, so that a reward paid late would be seen in the
        // balance and the events.
        game.Run(6f);
        Assert.Equal(20, game.World.Devices.Store.GetInt("Coins"));
        Assert.Contains(game.Events, e => e.Key == "RewardFail");
        Assert.DoesNotContain(game.Events, e => e.Key == "RewardGiven");
        game.Tap("BtnNoAdOk");
        Assert.False(g.noInternetConnection.ActiveSelf);
    }
}
