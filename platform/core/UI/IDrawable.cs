namespace Platform;

/// <summary>A component that paints itself into the draw list, within its object's canvas rectangle.</summary>
public interface IDrawable
{
    void Draw(DrawList list, RectF bounds);
}

/// <summary>A component that clips its object's children to its rectangle (a scroll view's viewport).</summary>
public interface IClipper
{
}
