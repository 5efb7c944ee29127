namespace Posebox.Player;

/// <summary>What one frame of a chart asks for: a note to pose (or none), how many earlier notes of its figure it stands for, and whether the special pose fires.</summary>
public readonly record struct ChartStep(Note? Pose, int Passed, bool Special);
