using System.Numerics;

namespace Exam3D.Engine.Input;

/// <summary>A mouse button going down or up, in the order it happened, with the pointer's place at that moment
/// (screen pixels, origin bottom-left, y up). Button 0 is the primary, 1 the secondary, 2 the middle one.</summary>
public readonly record struct ButtonEvent(int Button, bool Down, Vector2 Position);
