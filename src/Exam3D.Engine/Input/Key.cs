namespace Exam3D.Engine.Input;

/// <summary>Keyboard keys, by what is printed on them; letters and digits keep their ASCII codes.</summary>
public enum Key
{
    None = 0,
    Tab = 9, Enter = 13, Escape = 27, Space = 32, Backspace = 8,
    D0 = '0', D1, D2, D3, D4, D5, D6, D7, D8, D9,
    A = 'A', B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Left = 256, Right, Up, Down,
    LeftShift = 300, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
}
