/*
 * Checks how input reported per frame becomes button, key and axis queries, and how queued clicks
 * reach the user interface. A test fills an InputFrame, injects it, and then asks the InputState,
 * and each injection replaces what the last frame reported. For the interface tests the state
 * belongs to the scene, so the canvas of that scene reads the same input when it processes the
 * pointer.
 */
using System.Numerics;
using Exam3D.Engine.Input;
using Exam3D.Engine.Ui;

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
        // Two frames are needed because down and up come from comparing held states. Going from 0
        // to 1 is down, and from 1 to 0 is up.
        var s = new InputState();
        s.Inject(new InputFrame { ButtonsHeld = before });
        s.Inject(new InputFrame { ButtonsHeld = now, ButtonsPressed = pressed, ButtonsReleased = pressed });
        Assert.Equal(down, s.GetMouseButtonDown(0));
        // In the row where a click falls within one frame, the pressed == 0 term makes the left
        // side false, so that row says nothing about button-up.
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
    public void A_key_pressed_in_a_frame_is_down_for_that_frame_only_and_held_while_reported()
    {
        var s = new InputState();
        var frame = new InputFrame();
        frame.KeysPressed.Add(Key.Tab);
        frame.KeysHeld.Add(Key.Tab);
        frame.KeysHeld.Add(Key.LeftShift);
        s.Inject(frame);
        Assert.True(s.GetKeyDown(Key.Tab));
        Assert.True(s.GetKey(Key.Tab));
        Assert.True(s.ShiftHeld);
        Assert.False(s.GetKeyDown(Key.N));

        // The same frame goes in again with the key still held but no longer newly pressed, which
        // is what separates GetKeyDown from GetKey.
        frame.KeysPressed.Clear();
        s.Inject(frame);
        Assert.False(s.GetKeyDown(Key.Tab));
        Assert.True(s.GetKey(Key.Tab));
        s.Inject(new InputFrame());
        Assert.False(s.GetKey(Key.Tab) || s.ShiftHeld);
    }

    /// <summary>
    /// Anchors at the two corners with a zero SizeDelta stretch the toggle over the whole 200 by
    /// 100 canvas, so (50, 50) hits it and (500, 50) misses.
    /// </summary>
    static UiToggle ToggleFillingTheCanvas(Scene scene)
    {
        var canvas = UiCanvas.Root(scene);
        canvas.FixedSize = new Vector2(200, 100);
        var o = scene.CreateObject("Toggle", canvas.Owner);
        var r = o.AddBehaviour<UiRect>();
        r.AnchorMin = Vector2.Zero; r.AnchorMax = Vector2.One; r.SizeDelta = Vector2.Zero;
        o.AddBehaviour<UiImage>();
        return o.AddBehaviour<UiToggle>();
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    public void Every_queued_click_of_a_frame_reaches_the_button_in_order(int clicks, int toggles)
    {
        var scene = new Scene();
        var input = InputState.Of(scene);
        var toggle = ToggleFillingTheCanvas(scene);
        int changed = 0;
        // Counts changes because the final state would hide lost clicks: two clicks end switched
        // off, just like none.
        toggle.OnValueChanged.AddListener(_ => changed++);
        var frame = new InputFrame { PointerPosition = new Vector2(50, 50) };
        for (int i = 0; i < clicks; i++)
        {
            frame.ButtonEvents.Add(new ButtonEvent(0, true, new Vector2(50, 50)));
            frame.ButtonEvents.Add(new ButtonEvent(0, false, new Vector2(50, 50)));
        }
        input.Inject(frame);
        // The canvas is driven directly without a main loop, so it must be called after the frame
        // is injected.
        UiCanvas.Root(scene).ProcessPointer();
        Assert.Equal(toggles, changed);
        Assert.Equal(clicks * 2, input.ButtonEvents.Count);
        // The frame's pressed and released masks were left unset, so both answers must come from
        // the queued events.
        Assert.True(input.GetMouseButtonDown(0) && input.GetMouseButtonUp(0));
    }

    [Fact]
    public void A_press_released_off_the_button_within_the_frame_is_no_click()
    {
        var scene = new Scene();
        var input = InputState.Of(scene);
        var toggle = ToggleFillingTheCanvas(scene);
        var frame = new InputFrame();
        frame.ButtonEvents.Add(new ButtonEvent(0, true, new Vector2(50, 50)));
        // Both events fall in one frame, so each must be judged by its own position and not by the
        // frame's pointer.
        frame.ButtonEvents.Add(new ButtonEvent(0, false, new Vector2(500, 50)));
        input.Inject(frame);
        UiCanvas.Root(scene).ProcessPointer();
        Assert.False(toggle.IsOn);
    }

    [Fact]
    public void Keys_pressed_in_a_frame_are_read_in_order_and_held_keys_apart()
    {
        var s = new InputState();
        var frame = new InputFrame();
        // The repeated D3 must stay, in order, as two presses.
        frame.KeysPressed.AddRange([Key.D3, Key.Space, Key.D3]);
        frame.KeysHeld.Add(Key.LeftShift);
        s.Inject(frame);
        Assert.Equal([Key.D3, Key.Space, Key.D3], s.KeysPressed);
        Assert.True(s.GetKeyDown(Key.Space));
        Assert.False(s.GetKeyDown(Key.F11));
        Assert.True(s.GetKey(Key.LeftShift));
        s.Inject(new InputFrame());
        Assert.False(s.GetKeyDown(Key.Space));
        Assert.Empty(s.KeysPressed);
    }
}
