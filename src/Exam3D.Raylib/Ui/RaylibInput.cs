using System.Numerics;
using Exam3D.Engine.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Exam3D.Raylib.Ui;

/// <summary>
/// Reads raylib's mouse and touch state once per frame into the scene's <see cref="InputState"/>. Positions are
/// turned to y up from the bottom of the window; "Mouse X" and "Mouse Y" are the pointer's movement in tenths of a
/// pixel-per-frame unit, "Mouse ScrollWheel" the wheel's notches times <see cref="WheelStep"/>. Mouse presses and
/// releases come from <see cref="MouseButtonQueue"/> in order, keys from raylib's queue of pressed keys.
/// </summary>
public sealed class RaylibInput
{
    readonly InputFrame frame = new();
    readonly Dictionary<int, Vector2> lastTouches = new();
    readonly List<int> seen = new();
    readonly List<int> gone = new();
    readonly List<(int Button, bool Down, Vector2 Position)> buttonEvents = new();
    static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    /// <summary>Axis units per pixel of mouse movement.</summary>
    public float AxisPerPixel { get; set; } = 0.1f;
    /// <summary>Axis units per wheel notch (metres of zoom in free look).</summary>
    public float WheelStep { get; set; } = 0.5f;

    public void Poll(InputState state)
    {
        float h = RL.GetScreenHeight();
        frame.Clear();
        var m = RL.GetMousePosition();
        frame.PointerPosition = new Vector2(m.X, h - m.Y);
        var d = RL.GetMouseDelta();
        frame.MouseX = d.X * AxisPerPixel;
        frame.MouseY = -d.Y * AxisPerPixel;
        frame.ScrollWheel = RL.GetMouseWheelMove() * WheelStep;
        for (int b = 0; b < 3; b++)
        {
            var button = (MouseButton)b;
            if (RL.IsMouseButtonDown(button)) frame.ButtonsHeld |= 1 << b;
            if (RL.IsMouseButtonPressed(button)) frame.ButtonsPressed |= 1 << b;
            if (RL.IsMouseButtonReleased(button)) frame.ButtonsReleased |= 1 << b;
        }
        if (MouseButtonQueue.Installed)
        {
            buttonEvents.Clear();
            MouseButtonQueue.Drain(buttonEvents);
            foreach (var (b, down, p) in buttonEvents)
            {
                if (b > 2) continue;
                frame.ButtonEvents.Add(new ButtonEvent(b, down, new Vector2(p.X, h - p.Y)));
                if (down) frame.ButtonsPressed |= 1 << b; else frame.ButtonsReleased |= 1 << b;
            }
        }
        PollKeys();
        PollTouches(h, m);
        state.Inject(frame);
    }

    void PollKeys()
    {
        // raylib queues the keys pressed during the frame, so two quick presses are two.
        for (int k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed()) frame.KeysPressed.Add((Key)k);
        // The characters as the layout and the input method made them: a Chinese word is its characters.
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
            if (System.Text.Rune.IsValid(c)) frame.Typed.Add(new System.Text.Rune(c));
        foreach (var k in AllKeys)
            if (RL.IsKeyDown((KeyboardKey)k)) frame.KeysHeld.Add(k);
    }

    void PollTouches(float h, Vector2 mouse)
    {
        int count = RL.GetTouchPointCount();
        // On the desktop raylib reports a held mouse button as one touch; that is the mouse, not a finger.
        if (count == 1 && RL.IsMouseButtonDown(MouseButton.Left) && RL.GetTouchPosition(0) == mouse) count = 0;
        seen.Clear();
        for (int i = 0; i < count; i++)
        {
            int id = RL.GetTouchPointId(i);
            var p = RL.GetTouchPosition(i);
            var pos = new Vector2(p.X, h - p.Y);
            seen.Add(id);
            if (lastTouches.TryGetValue(id, out var before))
            {
                var delta = pos - before;
                frame.Touches.Add(new Touch(id, pos, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
            }
            else frame.Touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Began));
            lastTouches[id] = pos;
        }
        gone.Clear();
        foreach (var (id, pos) in lastTouches)
            if (!seen.Contains(id))
            {
                gone.Add(id);
                frame.Touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Ended));
            }
        foreach (var id in gone) lastTouches.Remove(id);
    }
}
