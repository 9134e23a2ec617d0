namespace DeadAxle.Game.Zombies;

/// <summary>What the car's sensor asks of a zombie it runs into: is it already dead, and its voice.</summary>
public interface IZombieBody
{
    bool isDead { get; }
    /// <summary>"Male" or "Female".</summary>
    string gender { get; }
}
