using System.Numerics;

namespace Exam3D.Engine.Input;

/// <summary>
/// The input of the current frame as a scene service: mouse buttons (went down, went up, held), the pointer,
/// the axes "Mouse X", "Mouse Y", "Mouse ScrollWheel", and the touches. Fed once per frame, before the frame's
/// callbacks, by the window backend or by a test.
/// </summary>
public sealed class InputState
{
    public const string MouseXAxis = "Mouse X";
    public const string MouseYAxis = "Mouse Y";
    public const string ScrollWheelAxis = "Mouse ScrollWheel";

    readonly List<Touch> touches = new();
    readonly List<ButtonEvent> buttonEvents = new();
    readonly List<Key> keysPressed = new();
    readonly HashSet<Key> keysHeld = new();
    readonly List<Key> noKeys = new();
    readonly System.Text.StringBuilder typed = new();
    object? textOwner;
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

    /// <summary>This frame's button presses and releases in the order they happened, none lost: a click whose
    /// press and release both fell between two frames is here as both.</summary>
    public IReadOnlyList<ButtonEvent> ButtonEvents => buttonEvents;

    /// <summary>Keys that went down this frame, in order; none while text is being typed.</summary>
    public IReadOnlyList<Key> KeysPressed => textOwner == null ? keysPressed : noKeys;

    /// <summary>False for every key while text is being typed: no shortcut acts on a letter meant for the text.</summary>
    public bool GetKeyDown(Key key) => textOwner == null && keysPressed.Contains(key);
    public bool GetKey(Key key) => textOwner == null && keysHeld.Contains(key);

    /// <summary>The characters typed this frame.</summary>
    public string Typed => typed.ToString();

    /// <summary>True while <see cref="BeginText"/>'s owner takes the keyboard.</summary>
    public bool TypingText => textOwner != null;

    /// <summary>From now on the keys are <paramref name="owner"/>'s alone (<see cref="TextKeysPressed"/>) until
    /// <see cref="EndText"/>; what was pressed and typed this frame is dropped, as it was meant for a shortcut.</summary>
    public void BeginText(object owner)
    {
        textOwner = owner;
        keysPressed.Clear();
        typed.Clear();
    }

    public void EndText(object owner)
    {
        if (ReferenceEquals(textOwner, owner)) textOwner = null;
    }

    /// <summary>The keys that went down this frame, in order, for the owner of the text being typed only.</summary>
    public IReadOnlyList<Key> TextKeysPressed(object owner) => ReferenceEquals(textOwner, owner) ? keysPressed : noKeys;
    public bool ShiftHeld => GetKey(Key.LeftShift) || GetKey(Key.RightShift);

    public bool GetMouseButton(int button) => (held & (1 << button)) != 0;
    public bool GetMouseButtonDown(int button) => (down & (1 << button)) != 0;
    public bool GetMouseButtonUp(int button) => (up & (1 << button)) != 0;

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
        keysPressed.Clear();
        keysPressed.AddRange(frame.KeysPressed);
        keysHeld.Clear();
        // A loop over the set itself, not UnionWith: that enumerates through the interface and allocates every frame.
        foreach (var k in frame.KeysHeld) keysHeld.Add(k);
        typed.Clear();
        foreach (var r in frame.Typed) typed.Append(r.ToString());
        buttonEvents.Clear();
        if (frame.ButtonEvents.Count > 0)
        {
            buttonEvents.AddRange(frame.ButtonEvents);
            foreach (var e in frame.ButtonEvents) (e.Down ? ref down : ref up) |= 1 << e.Button;
        }
        else AddEventsFromBits(before);
    }

    /// <summary>Without an event list, each went-down and went-up bit is one event; a press and release in the
    /// same frame came in the order that leaves the button as it is held now.</summary>
    void AddEventsFromBits(int before)
    {
        for (int b = 0; b < 3; b++)
        {
            int bit = 1 << b;
            bool d = (down & bit) != 0, u = (up & bit) != 0;
            if (d && u && (before & bit) != 0 && (held & bit) != 0)
            {
                buttonEvents.Add(new ButtonEvent(b, false, MousePosition));
                buttonEvents.Add(new ButtonEvent(b, true, MousePosition));
                continue;
            }
            if (d) buttonEvents.Add(new ButtonEvent(b, true, MousePosition));
            if (u) buttonEvents.Add(new ButtonEvent(b, false, MousePosition));
        }
    }
}
