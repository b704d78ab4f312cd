using System.Numerics;

namespace Exam3D.Engine.Input;

/// <summary>What the input device reported for one frame; the backend fills one per frame, tests build their own.</summary>
public sealed class InputFrame
{
    /// <summary>Pointer position in screen pixels, origin bottom-left, y up.</summary>
    public Vector2 PointerPosition { get; set; }
    /// <summary>Buttons held at the end of the frame, one bit each: 0 primary, 1 secondary, 2 middle.</summary>
    public int ButtonsHeld { get; set; }
    /// <summary>Buttons pressed during the frame, even if already released again (a quick click).</summary>
    public int ButtonsPressed { get; set; }
    public int ButtonsReleased { get; set; }
    public float MouseX { get; set; }
    public float MouseY { get; set; }
    public float ScrollWheel { get; set; }
    public List<Touch> Touches { get; } = new();
    /// <summary>Every button press and release since the last frame, in order. A backend that cannot tell
    /// leaves it empty; the pressed and released bits above then stand for one event each.</summary>
    public List<ButtonEvent> ButtonEvents { get; } = new();
    /// <summary>Keys that went down since the last frame, in order (a key pressed twice is here twice).</summary>
    public List<Key> KeysPressed { get; } = new();
    /// <summary>Keys held at the end of the frame.</summary>
    public HashSet<Key> KeysHeld { get; } = new();
    /// <summary>The characters typed since the last frame, in order, as the keyboard layout and the input method
    /// made them (a Chinese word chosen in the input method is its characters).</summary>
    public List<System.Text.Rune> Typed { get; } = new();

    public void Clear()
    {
        ButtonsHeld = ButtonsPressed = ButtonsReleased = 0;
        MouseX = MouseY = ScrollWheel = 0;
        Touches.Clear();
        ButtonEvents.Clear();
        KeysPressed.Clear();
        KeysHeld.Clear();
        Typed.Clear();
    }
}
