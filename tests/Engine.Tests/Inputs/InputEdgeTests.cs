/*
 * Feeds a held or released mouse button to the static Input frame by frame and checks that the
 * down and up edges show for one frame each; Input is reset before and after, since its state is
 * shared by the process.
 */
using Engine.Inputs;

namespace Engine.Tests.Inputs;

public class InputEdgeTests : IDisposable
{
    public InputEdgeTests() => Input.Reset();
    public void Dispose() => Input.Reset();

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_button_goes_down_and_up_once_each(int button)
    {
        var seen = new List<string>();
        foreach (bool held in new[] { false, true, true, false, false })
        {
            // A new frame each time: the edge can only come from what Input remembers of the frame
            // before.
            var f = new InputFrame();
            if (button == 0) f.MouseLeft = held; else f.MouseRight = held;
            Input.NextFrame(f, 0);
            seen.Add((Input.GetMouseButtonDown(button) ? "d" : "") + (Input.GetMouseButton(button) ? "h" : "") + (Input.GetMouseButtonUp(button) ? "u" : ""));
        }
        Assert.Equal(new[] { "", "dh", "h", "u", "" }, seen);
        // the other button never saw anything
        Assert.False(Input.GetMouseButtonDown(1 - button));
    }
}
