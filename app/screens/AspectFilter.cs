using System.Globalization;

/// <summary>A reference resolution and the orthographic size the stage camera takes on it.</summary>
public struct AspectFilter
{
    public float width;
    public float height;
    public float orthoSize;

    public AspectFilter(float width, float height, float orthoSize)
    {
        this.width = width;
        this.height = height;
        this.orthoSize = orthoSize;
    }

    /// <summary>Width over height; 0 when either is 0.</summary>
    public readonly float Aspect => width != 0 && height != 0 ? width / height : 0f;

    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "Width: {0}, Height: {1}, Aspect: {2}", width, height, Aspect);
}
