/*
 * Pins down the script language by parsing text alone, with no game running. ScriptParser.Parse
 * returns either a Script with its steps or an Error, and the tests check both sides: one script
 * that uses each kind of step, a table of key names, and a table of bad lines with the reason each
 * must give. Line numbers are checked throughout, since a script's author finds a mistake by them.
 */
using DeadAxle.Desktop.Cli;
using DeadAxle.Engine.Input;

namespace DeadAxle.Desktop.Tests.Cli;

public class ScriptParseTests
{
    [Fact]
    public void Every_step_reads_with_its_arguments_and_defaults()
    {
        var text = """
            # a comment line
            wait 1.5
            tap BtnPlay          # trailing comment
            tap BtnStart 3
            press Gas
            release Gas
            drag Wheel -40 12.5 0.3
            key W 2
            keydown space
            keyup Space
            expect-scene 1_CarSelection
            expect-scene 4_Gameplay 30
            screenshot shots/garage one.png

            quit
            """;
        var r = ScriptParser.Parse(text.Replace("\n", "\r\n"));   // Windows line ends read the same
        Assert.Null(r.Error);
        var s = r.Script!.Steps;
        Assert.Equal(13, s.Count);
        Assert.Equal((StepKind.Wait, 1.5, 2), (s[0].Kind, s[0].Seconds, s[0].Line));
        // No time was given, so the tap gets its default of 10 seconds; expect-scene below
        // defaults to 15.
        Assert.Equal((StepKind.Tap, "BtnPlay", 10.0), (s[1].Kind, s[1].Name, s[1].Seconds));
        Assert.Equal((StepKind.Tap, "BtnStart", 3.0), (s[2].Kind, s[2].Name, s[2].Seconds));
        Assert.Equal((StepKind.Press, "Gas"), (s[3].Kind, s[3].Name));
        Assert.Equal((StepKind.Release, "Gas"), (s[4].Kind, s[4].Name));
        Assert.Equal((StepKind.Drag, "Wheel", -40f, 12.5f, 0.3), (s[5].Kind, s[5].Name, s[5].Dx, s[5].Dy, s[5].Seconds));
        Assert.Equal((StepKind.Key, Key.W, 2.0), (s[6].Kind, s[6].Key, s[6].Seconds));
        // The script says "space" in lower case here and "Space" in the next step, and both must
        // give the same key.
        Assert.Equal((StepKind.KeyDown, Key.Space), (s[7].Kind, s[7].Key));
        Assert.Equal((StepKind.KeyUp, Key.Space), (s[8].Kind, s[8].Key));
        Assert.Equal((StepKind.ExpectScene, "1_CarSelection", 15.0), (s[9].Kind, s[9].Name, s[9].Seconds));
        Assert.Equal((StepKind.ExpectScene, "4_Gameplay", 30.0), (s[10].Kind, s[10].Name, s[10].Seconds));
        // A file name runs to the end of the line, so its space does not split it into two
        // arguments.
        Assert.Equal((StepKind.Screenshot, "shots/garage one.png"), (s[11].Kind, s[11].Name));
        Assert.Equal((StepKind.Quit, 15), (s[12].Kind, s[12].Line));
    }

    [Theory]
    [InlineData("Escape", Key.Escape)]
    [InlineData("enter", Key.Enter)]
    [InlineData("Up", Key.Up)]
    [InlineData("7", Key.Alpha7)]
    [InlineData("F11", Key.F11)]
    public void Key_names(string name, Key key)
    {
        // A single digit names the key on the digit row, so "7" is Alpha7 and not the enum member
        // with that value.
        var r = ScriptParser.Parse($"keydown {name}");
        Assert.Equal(key, r.Script!.Steps[0].Key);
    }

    /// <summary>
    /// Step words are case-sensitive, so "Tap" is unknown, although key names are not. A wrong
    /// number of arguments is answered with the step's usage, a bad value with the value itself.
    /// </summary>
    [Theory]
    [InlineData("jump 3", "unknown step 'jump'")]
    [InlineData("wait", "wait S")]
    [InlineData("wait soon", "not a number")]
    [InlineData("wait -1", "not a number")]
    [InlineData("wait 1 2", "wait S")]
    [InlineData("tap", "tap NAME")]
    [InlineData("tap BtnPlay ten", "not a number")]
    [InlineData("tap BtnPlay 1 2", "tap NAME")]
    [InlineData("press", "press NAME")]
    [InlineData("drag Wheel 10 0", "drag NAME DX DY S")]
    [InlineData("drag Wheel 10 x 1", "'x' is not a number")]
    [InlineData("key W", "key KEY S")]
    [InlineData("key Q2 1", "unknown key 'Q2'")]
    [InlineData("keydown None", "unknown key")]
    [InlineData("keydown 42", "unknown key")]        // not an enum number
    [InlineData("keyup", "keyup KEY")]
    [InlineData("expect-scene", "expect-scene NAME")]
    [InlineData("screenshot", "screenshot FILE")]
    [InlineData("quit now", "quit")]
    [InlineData("Tap BtnPlay", "unknown step 'Tap'")]
    public void Bad_lines_fail_with_their_line_number_and_why(string line, string why)
    {
        // The bad line is put third, after a comment and a valid step, so the expected number also
        // proves that comments are counted.
        var r = ScriptParser.Parse($"# header\nwait 1\n{line}\nquit\n");
        // One bad line rejects the whole script, so no run can start on the good steps before it.
        Assert.Null(r.Script);
        Assert.StartsWith("line 3: ", r.Error);
        Assert.Contains(why, r.Error);
    }
}
