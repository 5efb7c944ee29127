namespace Platform;

/// <summary>How a tween moves from its start value to its end value over its duration.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
}
