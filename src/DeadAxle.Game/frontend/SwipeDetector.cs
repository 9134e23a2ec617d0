/*
 * Compares where the pointer went down with where it came up, and moves counter one page at a time
 * between 0 and LastPage.
 */
using System.Numerics;
using DeadAxle.Engine.Core;

namespace DeadAxle.Game.Frontend;

/// <summary>Turns a mostly horizontal swipe into a page change among three pages.</summary>
public class SwipeDetector : Behaviour
{
    public const int LastPage = 2;

    public GameObject[] levels = Array.Empty<GameObject>();
    public Vector2 initialPos;
    public int counter;

    protected override void Awake() => counter = 0;

    protected override void Update()
    {
        var input = World.Input;
        if (input.PointerPressed) initialPos = input.PointerPosition;
        if (input.PointerReleased) Calculate(input.PointerPosition);
    }

    void Calculate(Vector2 finalPos)
    {
        float dx = initialPos.X - finalPos.X, dy = initialPos.Y - finalPos.Y;
        // Vertical and exactly diagonal moves are ignored, and so is a tap without movement, since
        // 0 > 0 is false.
        if (!(MathF.Abs(dx) > MathF.Abs(dy))) return;
        // Moving left goes forward: from 500 to 300 on page 0 gives page 1. At either end the
        // method returns with the shown page unchanged.
        if (finalPos.X < initialPos.X)
        {
            if (counter >= LastPage) return;
            counter++;
        }
        else
        {
            if (counter <= 0) return;
            counter--;
        }
        foreach (var page in levels) page?.SetActive(false);
        if (counter < levels.Length) levels[counter]?.SetActive(true);
    }
}
