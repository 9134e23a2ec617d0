/*
 * Builds the garage scene around one CarSelection component, which receives references to the
 * objects made here and whose methods the buttons call. Build first makes the camera, light, stand
 * and cars, then the canvas with its top bar, arrows, car panels and pop-ups, and last the fade
 * and the loading panel. BuildCarPanel makes one car's panel and lock, and calls WeaponRow for its
 * two weapons. The arrays count cars from 0, while object names, prices, CarSpec.For and the
 * button handlers count from 1, so slot i belongs to car i + 1.
 */
using System.Globalization;
using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Rendering;
using DeadAxle.Engine.UI;
using DeadAxle.Game.Content;
using DeadAxle.Game.Effects;
using DeadAxle.Game.Frontend;
using DeadAxle.Game.Gameplay;
using DeadAxle.Game.Vehicle;
using static DeadAxle.Game.Scenes.UiKit;

namespace DeadAxle.Game.Scenes;

/// <summary>
/// "1_CarSelection": the four cars on a turning stand in a lit garage, each with its information
/// panel, lock and price, weapon offers and marks; the coins, the free-coins offer and the pop-ups.
/// </summary>
public static class CarSelectionScene
{
    const int Cars = CarSelection.CarCount;
    /// <summary>
    /// The invariant culture keeps object names such as "carsUI2" and the printed prices the same
    /// on every device language.
    /// </summary>
    static string N(int i) => i.ToString(CultureInfo.InvariantCulture);

    public static void Build(World world, Scene scene)
    {
        MenuMusicObject(world);
        var garage = world.CreateObject("CarSelection").AddComponent<CarSelection>();
        garage.click = Sound(world, "click", garage.Transform);
        // The car change has no clip of its own: it clicks too.
        garage.selection = Sound(world, "click", garage.Transform);
        // Both sources are made under the name "click", so this one is renamed afterwards to tell
        // the two apart in the scene.
        garage.selection.GameObject.Name = "selection";

        // 3D: the stand turns; the cars ride on it at their rest place.
        UiKit.Camera(world, new Vector3(-2.2f, 2.9f, 10.5f), new Vector3(-2.2f, 0.7f, 0f), 38f);
        Sun(world, new Vector3(-42f, 30f, 0f), Color.Hex("#fff4e0"), 1.2f, Color.Hex("#5b6172"));
        var stand = GarageStand(world, Vector3.Zero);
        var holder = world.CreateObject("Cars", stand);
        // This offset cancels the rest position each car is given below, so a resting car stands
        // at the stand's own origin while its local position still equals CarRestPosition. The
        // holder is a child of the stand, so the cars turn with it.
        holder.Transform.LocalPosition = -CarSelection.CarRestPosition;
        garage.cars = new GameObject[Cars];
        // Two pods per car in one flat array: car slot i owns entries 2 * i and 2 * i + 1, so slot
        // 2 owns 4 and 5. The mortar needs one entry per car.
        garage.missileMeshes = new GameObject[2 * Cars];
        garage.mortalMeshes = new GameObject[Cars];
        for (int i = 0; i < Cars; i++)
        {
            var model = CarModels.Build(world, i + 1, holder.Transform);
            model.Root.Transform.LocalPosition = CarSelection.CarRestPosition;
            model.Root.Transform.LocalEulerAngles = new Vector3(0, 35f, 0);
            // The pods' group shows; each pod shows only once bought.
            model.MissilePods.SetActive(true);
            var pods = model.MissilePods.Transform;
            // Takes the group's first two children as the pods, so the model has to keep at least
            // two there, with the pods in front of any other child.
            garage.missileMeshes[2 * i] = pods.GetChild(0).GameObject;
            garage.missileMeshes[2 * i + 1] = pods.GetChild(1).GameObject;
            garage.missileMeshes[2 * i].SetActive(false);
            garage.missileMeshes[2 * i + 1].SetActive(false);
            garage.mortalMeshes[i] = model.Mortar;
            // Only the first car starts visible. The panels in BuildCarPanel start by the same
            // test, so the car on the stand and the panel beside it agree.
            model.Root.SetActive(i == 0);
            garage.cars[i] = model.Root;
        }

        var canvas = Canvas(world, "Canvas");
        var c = canvas.Transform;

        // Top bar.
        Round(world, "BtnBack", c, IconNames.ArrowLeft, TopLeft, new Vector2(30, 26), 84, Navy, Amber, garage.BtnBack);
        Text(world, "Title", c, "GARAGE", TopLeft, new Vector2(134, 24), new Vector2(360, 88), 64, Amber, bold: true, align: TextAnchor.MiddleLeft, outline: 3);
        // Offsets are measured from the named anchor with y growing downwards, so a right or
        // bottom anchor takes negative values to move inwards: -30, 32 is 30 in from the right
        // edge and 32 down from the top.
        var coins = Box(world, "Coins", c, TopRight, new Vector2(-30, 32), new Vector2(230, 74), Navy, 37, 3, Amber);
        Icon(world, "CoinsIcon", coins.Transform, IconNames.Coin, MiddleLeft, new Vector2(12, 0), 52, Amber);
        garage.coinsText = Text(world, "coinsText", coins.Transform, "0", MiddleLeft, new Vector2(74, 0), new Vector2(140, 56), 36, bold: true, align: TextAnchor.MiddleLeft);
        // Opens the offer that the confirmationPopup below spells out. The 150 is plain text both
        // here and in that pop-up, so the two have to be changed together.
        var free = Pill(world, "AdConfirmationPopup", c, "+150 FREE", IconNames.Play, TopRight, new Vector2(-276, 32), new Vector2(250, 74), Green, White, garage.AdConfirmationPopup, 28);
        free.GameObject.AddComponent<ScaleBtnEffect>();

        // The stepping arrows either side of the stand.
        garage.leftCar = Round(world, "BtnLeft", c, IconNames.ArrowLeft, TopLeft, new Vector2(420, 300), 96, Amber, Navy, garage.BtnLeft);
        garage.rightCar = Round(world, "BtnRight", c, IconNames.ArrowRight, TopRight, new Vector2(-40, 300), 96, Amber, Navy, garage.BtnRight);
        // Both arrows share one effect and differ only in the sign of the distance, which mirrors
        // them about the stand.
        garage.leftCar.GameObject.AddComponent(new LeftArrowEffect { distance = -8f });
        garage.rightCar.GameObject.AddComponent(new LeftArrowEffect { distance = 8f });

        var start = Pill(world, "BtnStart", c, "START", IconNames.Play, BottomRight, new Vector2(-36, -BannerClearance), new Vector2(300, 104), Red, White, garage.BtnStart, 46);
        garage.select = start.GameObject;

        // These arrays are sized before the loop because BuildCarPanel writes slot i of each, the
        // weapon ones through out parameters that point straight at the array elements.
        garage.carsUI = new GameObject[Cars];
        garage.carsLock = new GameObject[Cars];
        garage.upgradesMissile = new GameObject[Cars];
        garage.upgradesMortal = new GameObject[Cars];
        garage.upgradedMissile = new GameObject[Cars];
        garage.upgradedMortal = new GameObject[Cars];
        for (int i = 0; i < Cars; i++) BuildCarPanel(world, c, garage, i);

        // Pop-ups, over everything else of the garage.
        var (success, sw) = Dialog(world, "successPopup", c, "CAR UNLOCKED!", new Vector2(560, 320), UISlideIn.SlideType.FromTop, Green);
        Icon(world, "successIcon", sw, IconNames.Check, TopCentre, new Vector2(0, 96), 80, Green);
        // The success, upgrade and not-enough-coins pop-ups share this one handler, so BtnOk has
        // to work whichever of the three is open.
        Pill(world, "BtnOk", sw, "OK", null, BottomCentre, new Vector2(0, -30), new Vector2(220, 84), Green, White, garage.BtnOk);
        garage.successPopup = success;

        var (upgraded, uw) = Dialog(world, "upgradeSuccessPopup", c, "WEAPON INSTALLED!", new Vector2(560, 320), UISlideIn.SlideType.FromTop, Green);
        Icon(world, "upgradeIcon", uw, IconNames.Missile, TopCentre, new Vector2(0, 96), 80, Green);
        Pill(world, "BtnOk", uw, "OK", null, BottomCentre, new Vector2(0, -30), new Vector2(220, 84), Green, White, garage.BtnOk);
        garage.upgradeSuccessPopup = upgraded;

        var (poor, pw) = Dialog(world, "notEnoughCoinsPopup", c, "NOT ENOUGH COINS", new Vector2(600, 340), UISlideIn.SlideType.FromTop, Red);
        Icon(world, "poorIcon", pw, IconNames.Coin, TopLeft, new Vector2(50, 104), 70, Amber);
        Text(world, "poorText", pw, "Kill zombies or watch an ad to earn more.", TopLeft, new Vector2(140, 96), new Vector2(420, 90), 28, align: TextAnchor.MiddleLeft);
        Pill(world, "BtnOk", pw, "OK", null, BottomCentre, new Vector2(0, -30), new Vector2(220, 84), Red, White, garage.BtnOk);
        garage.notEnoughCoinsPopup = poor;

        var (confirm, cw) = Dialog(world, "confirmationPopup", c, "FREE COINS", new Vector2(640, 360), UISlideIn.SlideType.FromBottom, Green);
        Icon(world, "confirmIcon", cw, IconNames.Coin, TopLeft, new Vector2(50, 104), 76, Amber);
        Text(world, "confirmText", cw, "Watch a short ad to get 150 coins?", TopLeft, new Vector2(146, 98), new Vector2(450, 90), 30, align: TextAnchor.MiddleLeft);
        Pill(world, "ShowRewardedAd", cw, "WATCH", IconNames.Play, BottomCentre, new Vector2(-140, -32), new Vector2(250, 88), Green, White, garage.ShowRewardedAd);
        Pill(world, "NoAd", cw, "NO THANKS", null, BottomCentre, new Vector2(140, -32), new Vector2(250, 88), Steel, White, garage.NoAd, 28);
        garage.confirmationPopup = confirm;

        var (noNet, nw) = Dialog(world, "noInternetConnection", c, "NO AD AVAILABLE", new Vector2(600, 330), UISlideIn.SlideType.FromTop, Red);
        Text(world, "noNetText", nw, "Check your internet connection and try again later.", TopCentre, new Vector2(0, 96), new Vector2(520, 90), 28);
        // Has a handler of its own instead of the shared BtnOk, so closing this notice can be
        // changed without touching the other pop-ups.
        Pill(world, "BtnNoAdOk", nw, "OK", null, BottomCentre, new Vector2(0, -30), new Vector2(220, 84), Red, White, garage.BtnNoAdOk);
        garage.noInternetConnection = noNet;

        // The fade joins the garage canvas after the pop-ups, while the loading panel gets a
        // separate canvas and so does not depend on the order of the children here.
        Fade(world, c);
        var loadingCanvas = LoadingCanvas(world);
        (garage.loading, garage.filling) = LoadingPanel(world, "loading", loadingCanvas.Transform, "Loading...");
    }

    /// <summary>
    /// Each function turns a figure into a share of a full bar, where 1 is full: a tank of 75 gives
    /// 0.5. Grip is measured from 1 upwards, so 1.17 gives 0.5 and 1.34 a full bar. A spec beyond
    /// these divisors is cut to a full bar in BuildCarPanel.
    /// </summary>
    static readonly (string label, Func<CarSpec, float> value)[] Stats =
    {
        ("SPEED", s => s.MaxSpeedKmh / 150f),
        ("ARMOUR", s => s.HitPoints / 220f),
        ("FUEL", s => s.Tank / 150f),
        ("GRIP", s => (s.Grip - 1f) / 0.34f),
    };

    static void BuildCarPanel(World world, Transform c, CarSelection garage, int i)
    {
        // A local of this call, so the button lambdas below each keep their own car's number.
        int car = i + 1;
        var stats = CarSpec.For(car);
        var panel = Box(world, "carsUI" + N(car), c, TopLeft, new Vector2(30, 124), new Vector2(360, 500), new Color(0.12f, 0.15f, 0.2f, 0.92f), 24, 3, Steel);
        var p = panel.Transform;
        Text(world, "CarName", p, stats.Name.ToUpperInvariant(), TopLeft, new Vector2(24, 16), new Vector2(312, 56), 44, Amber, bold: true, align: TextAnchor.MiddleLeft);
        Text(world, "CarNumber", p, $"CAR {N(car)} OF {N(Cars)}", TopLeft, new Vector2(26, 70), new Vector2(312, 30), 22, new Color(1, 1, 1, 0.7f), align: TextAnchor.MiddleLeft);

        for (int s = 0; s < Stats.Length; s++)
        {
            // Rows start at 110, 154, 198 and 242. The last ends at 276, just above the weapons
            // title at 290, so a fifth stat would need the lower part of the panel moved down.
            float y = 110 + s * 44;
            Text(world, "Stat" + Stats[s].label, p, Stats[s].label, TopLeft, new Vector2(24, y), new Vector2(120, 34), 24, bold: true, align: TextAnchor.MiddleLeft);
            Box(world, "StatBack" + N(s), p, TopLeft, new Vector2(150, y + 7), new Vector2(186, 20), NavyLight, 10);
            var fill = Box(world, "StatFill" + N(s), p, TopLeft, new Vector2(150, y + 7), new Vector2(186, 20), Amber, 10);
            // The fill lies exactly over its background, and the image is cut to a share of its
            // width. This relies on Box putting an Image on its object.
            var img = fill.GetComponent<Image>()!;
            img.Filled = true;
            // The lower limit keeps a sliver visible for a weak stat: a grip of 1 computes to 0
            // but shows as 0.08, about 15 of the 186 units.
            img.FillAmount = Math.Clamp(Stats[s].value(stats), 0.08f, 1f);
        }

        Text(world, "WeaponsTitle", p, "WEAPONS", TopLeft, new Vector2(24, 290), new Vector2(312, 36), 28, Amber, bold: true, align: TextAnchor.MiddleLeft);
        // The two rows start at 332 and 414 and are 72 high, which leaves 10 between them and ends
        // the second at 486, inside the panel's 500.
        WeaponRow(world, p, WeaponNames.Missiles, IconNames.Missile, 332, "UpgradeMissile" + N(car), CarSelection.MissilePrice(car), () => garage.UpgradeMissile(car),
            out garage.upgradesMissile[i], out garage.upgradedMissile[i]);
        WeaponRow(world, p, WeaponNames.Mortar, IconNames.Mortar, 414, "UpgradeMortal" + N(car), CarSelection.MortalPrice(car), () => garage.UpgradeMortal(car),
            out garage.upgradesMortal[i], out garage.upgradedMortal[i]);
        panel.SetActive(i == 0);
        garage.carsUI[i] = panel;

        // The lock sits under the stand, with the price on its button.
        var lockGo = Box(world, "carsLock" + N(car), c, BottomCentre, new Vector2(50, -BannerClearance), new Vector2(440, 104), new Color(0.08f, 0.09f, 0.12f, 0.92f), 24, 3, Red);
        Icon(world, "LockIcon", lockGo.Transform, IconNames.Lock, MiddleLeft, new Vector2(18, 0), 64, Red);
        Text(world, "LockText", lockGo.Transform, "LOCKED", MiddleLeft, new Vector2(92, 0), new Vector2(140, 50), 30, bold: true, align: TextAnchor.MiddleLeft);
        // The first car gets no price button, yet it still gets a lock object, so carsLock has an
        // entry for every car and can be indexed like the other arrays.
        if (car > 1)
            Pill(world, "UnlockCar" + N(car), lockGo.Transform, N(CarSelection.CarPrice(car)), IconNames.Coin, MiddleRight, new Vector2(-14, 0), new Vector2(190, 76), Amber, Navy, () => garage.UnlockCar(car), 34);
        lockGo.SetActive(false);
        garage.carsLock[i] = lockGo;
    }

    /// <summary>
    /// Makes one weapon's row with three boxes of equal size in the same place: the locked sign,
    /// the price button and the ready mark. Offer and mark are handed back switched off, so the row
    /// reads as locked until the caller's owner shows one of them.
    /// </summary>
    static void WeaponRow(World world, Transform panel, string label, string icon, float y, string offerName, int price, Action buy,
        out GameObject offer, out GameObject mark)
    {
        var row = Box(world, label + "Row", panel, TopLeft, new Vector2(16, y), new Vector2(328, 72), NavyLight, 18);
        Icon(world, label + "Icon", row.Transform, icon, MiddleLeft, new Vector2(10, 0), 50, Amber);
        Text(world, label + "Label", row.Transform, label, MiddleLeft, new Vector2(66, 0), new Vector2(120, 40), 24, bold: true, align: TextAnchor.MiddleLeft);
        // Under the offer and the mark: what a locked car's row shows, where neither is up.
        var locked = Box(world, label + "Locked", row.Transform, MiddleRight, new Vector2(-8, 0), new Vector2(140, 58), Navy, 18, 2, Steel);
        Icon(world, label + "LockedIcon", locked.Transform, IconNames.Lock, MiddleLeft, new Vector2(12, 0), 32, Steel);
        Text(world, label + "LockedText", locked.Transform, "LOCKED", MiddleLeft, new Vector2(48, 0), new Vector2(86, 40), 20, Steel, bold: true, align: TextAnchor.MiddleLeft);
        // The pill's object is returned, not its button, so that hiding the offer hides its icon
        // and price as well.
        offer = Pill(world, offerName, row.Transform, N(price), IconNames.Coin, MiddleRight, new Vector2(-8, 0), new Vector2(140, 58), Amber, Navy, buy, 28).GameObject;
        offer.SetActive(false);
        mark = Box(world, label + "Equipped", row.Transform, MiddleRight, new Vector2(-8, 0), new Vector2(140, 58), Green, 18);
        Icon(world, label + "Check", mark.Transform, IconNames.Check, MiddleLeft, new Vector2(8, 0), 36, White);
        Text(world, label + "EquippedText", mark.Transform, "READY", MiddleLeft, new Vector2(46, 0), new Vector2(88, 40), 24, bold: true, align: TextAnchor.MiddleLeft);
        mark.SetActive(false);
    }
}
