namespace Exam3D.Viewer.Camera;

/// <summary>The five preset views of the camera rig, in the order of the view toggles and of the keys 1–5.</summary>
public enum PresetView { Front, Back, LeftFront, RightFront, Top }
