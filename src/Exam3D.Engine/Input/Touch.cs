using System.Numerics;

namespace Exam3D.Engine.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen. Positions and movement in screen pixels, origin bottom-left, y up,
/// so that dragging upwards gives a positive y movement as the mouse axes do.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);
