using System.Numerics;

namespace Exam3D.Engine.Input;

/// <summary>
/// The input of the current frame as a scene service: mouse buttons (went down, went up, held), keys that went down, the pointer,
/// the axes "Mouse X", "Mouse Y", "Mouse ScrollWheel", and the touches. Fed once per frame, before the frame's
/// callbacks, by the window backend or by a test.
/// </summary>
public sealed class InputState
{
    public const string MouseXAxis = "Mouse X";
    public const string MouseYAxis = "Mouse Y";
    public const string ScrollWheelAxis = "Mouse ScrollWheel";

    readonly List<Touch> touches = new();
    readonly List<Key> keysDown = new();
    int held, down, up;
    float mouseX, mouseY, wheel;

    /// <summary>The scene's input, created empty on first use.</summary>
    public static InputState Of(Scene scene)
    {
        var s = scene.GetService<InputState>();
        if (s == null) scene.SetService(s = new InputState());
        return s;
    }

    /// <summary>Pointer position in screen pixels, origin bottom-left, y up.</summary>
    public Vector2 MousePosition { get; private set; }
    public int TouchCount => touches.Count;
    public Touch GetTouch(int index) => touches[index];

    public bool GetMouseButton(int button) => (held & (1 << button)) != 0;
    public bool GetMouseButtonDown(int button) => (down & (1 << button)) != 0;
    public bool GetMouseButtonUp(int button) => (up & (1 << button)) != 0;

    /// <summary>The key went down this frame.</summary>
    public bool GetKeyDown(Key key) => keysDown.Contains(key);

    public float GetAxis(string name) => name switch
    {
        MouseXAxis => mouseX,
        MouseYAxis => mouseY,
        ScrollWheelAxis => wheel,
        _ => throw new ArgumentException($"unknown input axis \"{name}\"", nameof(name)),
    };

    /// <summary>Takes one frame's input; went-down and went-up follow from the held buttons of the frame before.</summary>
    public void Inject(InputFrame frame)
    {
        int before = held;
        held = frame.ButtonsHeld;
        down = frame.ButtonsPressed | (held & ~before);
        up = frame.ButtonsReleased | (before & ~held);
        MousePosition = frame.PointerPosition;
        mouseX = frame.MouseX;
        mouseY = frame.MouseY;
        wheel = frame.ScrollWheel;
        touches.Clear();
        touches.AddRange(frame.Touches);
        keysDown.Clear();
        keysDown.AddRange(frame.KeysPressed);
    }
}
