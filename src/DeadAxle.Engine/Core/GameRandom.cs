namespace DeadAxle.Engine.Core;

/// <summary>Every random draw of the game, from one seed.</summary>
public sealed class GameRandom
{
    Random _random;
    public GameRandom(int seed) { _random = new Random(seed); }
    public void Reseed(int seed) => _random = new Random(seed);

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);
    /// <summary>An integer in [min, max), the upper end excluded; min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);
    public float Value => (float)_random.NextDouble();
}
