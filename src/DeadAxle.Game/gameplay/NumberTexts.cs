namespace DeadAxle.Game.Gameplay;

/// <summary>
/// The texts of a HUD count made ahead for the values it steps through (the kills up to the target,
/// the coins ten a kill), so a kill changes the HUD with no new string; a value off those steps is
/// formatted as it comes.
/// </summary>
public sealed class NumberTexts
{
    readonly Func<int, string> _format;
    readonly string[] _texts;
    readonly int _first, _step;

    /// <param name="first">the first value made ahead</param>
    /// <param name="step">the distance between two values made ahead (above 0)</param>
    /// <param name="count">how many values are made ahead</param>
    /// <param name="format">the text of a value</param>
    public NumberTexts(int first, int step, int count, Func<int, string> format)
    {
        if (step <= 0) throw new ArgumentOutOfRangeException(nameof(step), step, "the step between values is above 0");
        if (count < 0) throw new ArgumentOutOfRangeException(nameof(count), count, "a count of values is not negative");
        _first = first;
        _step = step;
        _format = format;
        _texts = new string[count];
        for (int i = 0; i < count; i++) _texts[i] = format(first + i * step);
    }

    public int First => _first;

    public string For(int value)
    {
        long offset = (long)value - _first;
        if (offset >= 0 && offset % _step == 0 && offset / _step < _texts.Length) return _texts[offset / _step];
        return _format(value);
    }
}
