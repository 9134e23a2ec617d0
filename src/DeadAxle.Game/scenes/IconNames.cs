/*
 * Holds the string keys of the interface icons as constants, together with a list of the same keys
 * for code that has to go through them all.
 */
namespace DeadAxle.Game.Scenes;

/// <summary>The interface icons by name: what an <c>Image.Icon</c> may hold. The desktop draws each of <see cref="All"/>.</summary>
public static class IconNames
{
    public const string Lock = "lock", Coin = "coin", Gear = "gear", ArrowLeft = "arrow-left", ArrowRight = "arrow-right",
        Play = "play", Sound = "sound", SoundOff = "sound-off", Vibration = "vibration", Star = "star", Fuel = "fuel",
        Heart = "heart", Clock = "clock", Shield = "shield", Missile = "missile", Mortar = "mortar", Home = "home",
        Replay = "replay", Pause = "pause", Close = "close", Check = "check", Cart = "cart", Music = "music", Heading = "heading";

    /// <summary>
    /// Kept by hand: a new constant must be added here too, or code that walks this list will not
    /// meet it.
    /// </summary>
    public static readonly IReadOnlyList<string> All =
    [
        Lock, Coin, Gear, ArrowLeft, ArrowRight, Play, Sound, SoundOff, Vibration, Star, Fuel,
        Heart, Clock, Shield, Missile, Mortar, Home, Replay, Pause, Close, Check, Cart, Music, Heading,
    ];
}
