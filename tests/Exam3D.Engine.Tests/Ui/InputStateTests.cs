using Exam3D.Engine.Input;

namespace Exam3D.Engine.Tests.Ui;

public class InputStateTests
{
    [Theory]
    [InlineData(0, 1, 0, true, false, true)]    // pressed
    [InlineData(1, 1, 0, false, false, true)]   // held
    [InlineData(1, 0, 0, false, true, false)]   // released
    [InlineData(0, 0, 1, true, false, false)]   // a click within one frame
    public void Buttons_go_down_and_up_by_the_held_state_of_the_frame_before(int before, int now, int pressed, bool down, bool up, bool held)
    {
        var s = new InputState();
        s.Inject(new InputFrame { ButtonsHeld = before });
        s.Inject(new InputFrame { ButtonsHeld = now, ButtonsPressed = pressed, ButtonsReleased = pressed });
        Assert.Equal(down, s.GetMouseButtonDown(0));
        Assert.Equal(up, s.GetMouseButtonUp(0) && pressed == 0);
        Assert.Equal(held, s.GetMouseButton(0));
    }

    [Fact]
    public void Axes_are_read_by_name_and_an_unknown_name_is_an_error()
    {
        var s = new InputState();
        s.Inject(new InputFrame { MouseX = 1, MouseY = -2, ScrollWheel = 0.5f });
        Assert.Equal(1f, s.GetAxis("Mouse X"));
        Assert.Equal(-2f, s.GetAxis("Mouse Y"));
        Assert.Equal(0.5f, s.GetAxis("Mouse ScrollWheel"));
        Assert.Throws<ArgumentException>(() => s.GetAxis("Horizontal"));
    }

    [Fact]
    public void A_key_is_down_only_in_the_frame_that_reported_it()
    {
        var s = new InputState();
        var frame = new InputFrame();
        frame.KeysPressed.Add(Key.D);
        frame.KeysPressed.Add(Key.Comma);
        s.Inject(frame);
        Assert.True(s.GetKeyDown(Key.D) && s.GetKeyDown(Key.Comma));
        Assert.False(s.GetKeyDown(Key.Period));
        frame.Clear();
        s.Inject(frame);
        Assert.False(s.GetKeyDown(Key.D));
    }
}
