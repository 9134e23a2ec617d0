/*
 * Checks that NumberTexts hands out a stored text for values on its steps, makes one for any other
 * value, and refuses unusable steps and counts.
 */
using DeadAxle.Game.Gameplay;

namespace DeadAxle.Game.Tests.Level;

public sealed class NumberTextsTests
{
    /// <summary>
    /// First value 120, step 10, five texts: 120, 130, 140, 150 and 160.
    /// </summary>
    static readonly NumberTexts Coins = new(120, 10, 5, n => "c" + n);

    [Theory]
    [InlineData(120, "c120", true)]  // the first made ahead
    [InlineData(160, "c160", true)]  // the last
    [InlineData(170, "c170", false)] // past them
    [InlineData(110, "c110", false)] // before them
    [InlineData(135, "c135", false)] // off the steps
    [InlineData(int.MinValue, "c-2147483648", false)]
    public void A_value_on_the_steps_gets_the_text_made_ahead_and_any_other_its_own(int value, string text, bool madeAhead)
    {
        Assert.Equal(text, Coins.For(value));
        // Two calls return the same object only when the text was stored; otherwise each builds a
        // new string.
        Assert.Equal(madeAhead, ReferenceEquals(Coins.For(value), Coins.For(value)));
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-10, 3)]
    [InlineData(10, -1)]
    public void A_step_below_one_or_a_negative_count_is_refused(int step, int count)
        => Assert.Throws<ArgumentOutOfRangeException>(() => new NumberTexts(0, step, count, n => n.ToString()));
}
