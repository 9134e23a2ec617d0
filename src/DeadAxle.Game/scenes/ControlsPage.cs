/*
 * Builds the controls page and returns the ControlsSettings component that runs it. Build makes
 * the window, then one row per PlayerAction, storing the buttons and pad texts in arrays that
 * share the row's index. The rows start with placeholder captions, since no binding is read here.
 */
using System.Numerics;
using DeadAxle.Engine.Audio;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Rendering;
using DeadAxle.Engine.UI;
using DeadAxle.Game.Effects;
using DeadAxle.Game.Frontend;
using DeadAxle.Game.State;
using static DeadAxle.Game.Scenes.UiKit;

namespace DeadAxle.Game.Scenes;

/// <summary>
/// The settings' controls page: a row per action (its caption, two key buttons named
/// <c>BtnBindKey{Action}</c> and <c>BtnBindAltKey{Action}</c>, its pad inputs), the defaults button and close.
/// </summary>
public static class ControlsPage
{
    /// <summary>
    /// Row i starts at 140 + 44 * i, so row 3 is at 272. Slots are 40 high, which leaves 4 between
    /// rows, and the window's height of 690 limits how many actions fit.
    /// </summary>
    const float RowTop = 140f, RowStep = 44f;

    public static ControlsSettings Build(World world, Transform canvas, AudioSource? click)
    {
        var controls = world.CreateObject("ControlsSettings").AddComponent<ControlsSettings>();
        controls.click = click;
        var (page, w) = Dialog(world, "controls", canvas, "CONTROLS", new Vector2(1080, 690), UISlideIn.SlideType.FromRight);
        Round(world, nameof(ControlsSettings.BtnCloseControls), w, IconNames.Close, TopRight, new Vector2(-18, 18), 72, Red, White, controls.BtnCloseControls);
        controls.hint = Text(world, "ControlsHint", w, ControlsSettings.IdleHint, TopCentre, new Vector2(0, 76), new Vector2(760, 30), 22, new Color(1, 1, 1, 0.7f));
        // Spans both key columns: the slots start at 400 and 610 and are 196 wide, so they end at
        // 806, as this header does.
        Text(world, "KeysHeader", w, "KEYS", TopLeft, new Vector2(400, RowTop - 30), new Vector2(406, 26), 20, Steel, bold: true);
        Text(world, "PadHeader", w, "PAD", TopLeft, new Vector2(830, RowTop - 30), new Vector2(220, 26), 20, Steel, bold: true, align: TextAnchor.MiddleLeft);

        // Row order is the order of the enum's values. An index into keySlots or padTexts is a
        // place in this list, which equals the action's number only if the values run from 0
        // without gaps.
        var actions = Enum.GetValues<PlayerAction>();
        controls.keySlots = new Button[actions.Length][];
        controls.padTexts = new Text?[actions.Length];
        // The resting colours repeat those Slot gives a new button, so a slot put back after
        // waiting for a key looks like the untouched ones.
        controls.slotColor = NavyLight; controls.slotTextColor = White;
        controls.waitingColor = Amber; controls.waitingTextColor = Navy;
        for (int i = 0; i < actions.Length; i++)
        {
            // Declared inside the loop so that each lambda below keeps its own action; capturing i
            // instead would leave them all with its final value.
            var action = actions[i];
            float y = RowTop + i * RowStep;
            Text(world, "Caption" + action, w, PlayerBindings.Caption(action), TopLeft, new Vector2(56, y), new Vector2(320, 40), 27, bold: true, align: TextAnchor.MiddleLeft);
            controls.keySlots[i] = new[]
            {
                Slot(world, w, nameof(ControlsSettings.BtnBindKey) + action, 400, y, () => controls.BtnBindKey(action)),
                Slot(world, w, nameof(ControlsSettings.BtnBindAltKey) + action, 610, y, () => controls.BtnBindAltKey(action)),
            };
            controls.padTexts[i] = Text(world, "Pad" + action, w, "", TopLeft, new Vector2(830, y), new Vector2(230, 40), 20, new Color(1, 1, 1, 0.65f), align: TextAnchor.MiddleLeft);
        }
        Pill(world, nameof(ControlsSettings.BtnResetBindings), w, "DEFAULTS", IconNames.Replay, BottomCentre, new Vector2(0, -22), new Vector2(300, 70), Steel, White, controls.BtnResetBindings, 30);
        controls.page = page;
        return controls;
    }

    /// <summary>
    /// The name has to stay distinct per action and column, which the callers get by joining the
    /// handler's name and the action.
    /// </summary>
    static Button Slot(World world, Transform window, string name, float x, float y, Action onClick)
        => Pill(world, name, window, ControlsSettings.EmptyCaption, null, TopLeft, new Vector2(x, y), new Vector2(196, 40), NavyLight, White, onClick, 24);
}
