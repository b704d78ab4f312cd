/*
 * Builds a table from raylib key codes to engine keys once, then uses it to append to a list the
 * caller owns. Polling empties raylib's queue of pressed keys, so another reader of that queue in
 * the same frame finds nothing.
 */
using Exam3D.Engine.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Exam3D.Raylib.Ui;

/// <summary>Raylib's key codes turned into the engine's keys: the keys that went down this frame, in order,
/// and the auto-repeats of a key held down.</summary>
static class RaylibKeys
{
    static readonly Dictionary<int, Key> byCode = Build();

    static Dictionary<int, Key> Build()
    {
        var map = new Dictionary<int, Key>();
        // These three loops need both enums to number their letters, digits and function keys
        // consecutively: i = 4 pairs KeyboardKey.E with Key.E.
        for (int i = 0; i < 26; i++) map[(int)KeyboardKey.A + i] = Key.A + i;
        for (int i = 0; i < 10; i++) map[(int)KeyboardKey.Zero + i] = Key.Digit0 + i;
        for (int i = 0; i < 12; i++) map[(int)KeyboardKey.F1 + i] = Key.F1 + i;
        (KeyboardKey, Key)[] named =
        [
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter),
            (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Backspace, Key.Backspace),
            (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
            (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End), (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
            (KeyboardKey.Comma, Key.Comma), (KeyboardKey.Period, Key.Period), (KeyboardKey.LeftBracket, Key.LeftBracket),
            (KeyboardKey.RightBracket, Key.RightBracket), (KeyboardKey.Minus, Key.Minus), (KeyboardKey.Equal, Key.Equal),
            (KeyboardKey.Slash, Key.Slash),
        ];
        foreach (var (code, key) in named) map[(int)code] = key;
        return map;
    }

    public static void Poll(List<Key> into)
    {
        // A code of 0 means the queue is empty; codes missing from the table are taken off it and
        // dropped.
        for (int code = RL.GetKeyPressed(); code != 0; code = RL.GetKeyPressed())
            if (byCode.TryGetValue(code, out var key)) into.Add(key);
        // Repeats are not in the queue, so each mapped key is asked; they follow the presses, in
        // table order.
        foreach (var (code, key) in byCode)
            if (RL.IsKeyPressedRepeat((KeyboardKey)code)) into.Add(key);
    }
}
