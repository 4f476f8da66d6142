/*
 * Plays short scripts through a ScriptedInputSource and checks which touch the context's input
 * reports after each frame. A script is a list of "action|phase" steps: the action changes the
 * source or Input.Enabled, one Step lets the input system read it, and the reported phase is
 * compared. State carries over from step to step, so the order within a script matters.
 */
using System.Numerics;
using Kadro.Engine;

namespace Kadro.Tests.Engine;

public class InputSystemTests
{
    // Each step: the pointer action before the frame, then the expected phase ("-" for no touch).
    [Theory]
    [InlineData("press 10,10|Began;hold|Stationary;move 20,10|Moved;release|Ended;hold|-")]
    [InlineData("press 10,10|Began;lose|Canceled;hold|-")]
    // a button still held when reading resumes starts a fresh touch
    [InlineData("press 10,10|Began;disable|Canceled;enable|Began")]
    [InlineData("disable|-;press 10,10|-;enable|Began")]
    [InlineData("press 5,5|Began;release|Ended;press 5,5|Began")]
    public void The_mouse_is_finger_zero_with_phases_from_its_button(string script)
    {
        var source = new ScriptedInputSource();
        var context = new GameContext(new GameContextOptions { Input = source });
        var input = context.Input;
        foreach (var step in script.Split(';'))
        {
            var (action, expected) = (step.Split('|')[0], step.Split('|')[1]);
            var words = action.Split(' ');
            // "hold" has no case on purpose of the script: nothing changes, and the frame alone
            // turns Began into Stationary.
            switch (words[0])
            {
                case "press": source.Press(Point(words[1])); break;
                case "move": source.MoveTo(Point(words[1])); break;
                case "release": source.Release(); break;
                case "lose": source.Lose(); break;
                case "disable": input.Enabled = false; break;
                case "enable": input.Enabled = true; break;
            }

            // One frame per script step; a second one would already replace a phase such as Began
            // or Ended.
            context.Step(1 / 60f);
            if (expected == "-")
            {
                Assert.Equal(0, input.TouchCount);
                continue;
            }

            var touch = Assert.Single(Enumerable.Range(0, input.TouchCount).Select(input.GetTouch));
            Assert.Equal(0, touch.FingerId);
            Assert.Equal(Enum.Parse<TouchPhase>(expected), touch.Phase);
        }
    }

    /// <summary>
    /// Takes "x,y" without a blank, as the action is split at blanks before it gets here.
    /// </summary>
    private static Vector2 Point(string s) => new(float.Parse(s.Split(',')[0]), float.Parse(s.Split(',')[1]));
}
