namespace DeadAxle.Game.Gameplay;

/// <summary>The tags the game's contacts and searches use.</summary>
public static class Tags
{
    public const string Player = "Player";
    public const string Enemy = "Enemy";
    public const string Zombie = "Zombie";
    public const string Pickup = "Pickup";
}
