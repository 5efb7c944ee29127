namespace Platform;

/// <summary>
/// Where laid-out canvas points are drawn: x * ScaleX + OffsetX, y * ScaleY + OffsetY. Drawing and
/// pointer hit-testing carry one down the tree, so a scaled object (a tweened button) or the stage
/// under a camera is drawn and hit in the same place. A plain value: passing it allocates nothing.
/// </summary>
public readonly record struct CanvasTransform(float ScaleX, float ScaleY, float OffsetX, float OffsetY)
{
    public static readonly CanvasTransform Identity = new(1f, 1f, 0f, 0f);

    public bool IsIdentity => ScaleX == 1f && ScaleY == 1f && OffsetX == 0f && OffsetY == 0f;

    public float MapX(float x) => x * ScaleX + OffsetX;

    public float MapY(float y) => y * ScaleY + OffsetY;

    /// <summary>A length such as a line's thickness or a circle's radius.</summary>
    public float MapLength(float length) => length * (MathF.Abs(ScaleX) + MathF.Abs(ScaleY)) * 0.5f;

    public RectF Map(RectF rect)
    {
        var x1 = MapX(rect.X);
        var x2 = MapX(rect.Right);
        var y1 = MapY(rect.Y);
        var y2 = MapY(rect.Bottom);
        return new RectF(MathF.Min(x1, x2), MathF.Min(y1, y2), MathF.Abs(x2 - x1), MathF.Abs(y2 - y1));
    }

    /// <summary>This transform after a scale by (kx, ky) about the laid-out point (cx, cy).</summary>
    public CanvasTransform ScaledAbout(float cx, float cy, float kx, float ky) =>
        new(ScaleX * kx, ScaleY * ky, ScaleX * cx * (1f - kx) + OffsetX, ScaleY * cy * (1f - ky) + OffsetY);

    /// <summary>The transform of a node's own drawing: its parent's, scaled by the node's local scale about its centre.</summary>
    public CanvasTransform ForNode(SceneObject node, RectF rect)
    {
        var scale = node.Transform.LocalScale;
        if (scale.X == 1f && scale.Y == 1f)
        {
            return this;
        }

        return ScaledAbout(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f, scale.X, scale.Y);
    }

    /// <summary>
    /// The transform of a node's children: the node's own, zoomed about its centre by a camera on it.
    /// False when the camera sees nothing, so nothing below it is drawn or hit.
    /// </summary>
    public bool ForChildren(SceneObject node, RectF rect, out CanvasTransform children)
    {
        children = this;
        var camera = node.GetComponent<Camera>();
        if (camera == null)
        {
            return true;
        }

        var zoom = camera.Zoom;
        if (!(zoom > 0) || float.IsInfinity(zoom))
        {
            return false;
        }

        children = ScaledAbout(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f, zoom, zoom);
        return true;
    }

    /// <summary>Moves one draw command to where this transform draws it.</summary>
    public void Apply(ref DrawCommand command)
    {
        switch (command.Kind)
        {
            case DrawKind.Rect or DrawKind.Ellipse or DrawKind.Sprite or DrawKind.ClipPush:
                command.Bounds = Map(command.Bounds);
                break;
            case DrawKind.RoundedRect:
                command.Bounds = Map(command.Bounds);
                command.Radius = MapLength(command.Radius);
                break;
            case DrawKind.RectOutline:
                command.Bounds = Map(command.Bounds);
                command.Thickness = MapLength(command.Thickness);
                break;
            case DrawKind.Circle:
                (command.X, command.Y) = (MapX(command.X), MapY(command.Y));
                command.Radius = MapLength(command.Radius);
                break;
            case DrawKind.Line:
                (command.X, command.Y) = (MapX(command.X), MapY(command.Y));
                (command.X2, command.Y2) = (MapX(command.X2), MapY(command.Y2));
                command.Thickness = MapLength(command.Thickness);
                break;
            case DrawKind.Triangle:
                (command.X, command.Y) = (MapX(command.X), MapY(command.Y));
                (command.X2, command.Y2) = (MapX(command.X2), MapY(command.Y2));
                (command.X3, command.Y3) = (MapX(command.X3), MapY(command.Y3));
                break;
            case DrawKind.Text:
                command.Bounds = Map(command.Bounds);
                command.Size *= MathF.Abs(ScaleY);
                break;
        }
    }
}
