using System.Numerics;

namespace Platform;

/// <summary>
/// A component that paints a shape at its object's transform. World units are canvas units: a
/// renderer whose object sits at world position (x, y) is painted centred on canvas point (x, y),
/// turned by the object's rotation about z and sized by its world scale. The object's layout
/// rectangle plays no part, and neither do the scaling of controls about their rectangles or a
/// camera's zoom, which belong to the laid-out canvas. Renderers paint in the order of the object
/// tree, like controls.
/// </summary>
public abstract class Renderer : Component, IDrawable
{
    private static readonly Material DefaultMaterial = new("Default");

    private Material? _sharedMaterial;

    // A copy of the object starts out sharing this renderer's material, as the template did.
    [NonSerialized]
    private bool _ownsMaterial;

    /// <summary>A renderer switched off paints nothing.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>A tint multiplied with the material's colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The material as assigned, possibly shared with other renderers; null paints with a plain white one.</summary>
    public Material? SharedMaterial
    {
        get => _sharedMaterial;
        set
        {
            _sharedMaterial = value;
            _ownsMaterial = false;
        }
    }

    /// <summary>
    /// This renderer's own material: on first use a copy of the shared one (or of a plain white one)
    /// is made and put in its place, so changing it changes no other renderer.
    /// </summary>
    public Material Material
    {
        get
        {
            if (!_ownsMaterial)
            {
                _sharedMaterial = _sharedMaterial != null ? new Material(_sharedMaterial) : new Material(DefaultMaterial);
                _ownsMaterial = true;
            }

            return _sharedMaterial!;
        }
    }

    /// <summary>The corners in canvas units of the shape as the transform places it.</summary>
    public Quad WorldQuad
    {
        get
        {
            var size = LocalSize;
            var toWorld = Owner.Transform.LocalToWorld;
            var halfWidth = size.X / 2;
            var halfHeight = size.Y / 2;
            return new Quad(
                ToCanvas(-halfWidth, -halfHeight, toWorld),
                ToCanvas(halfWidth, -halfHeight, toWorld),
                ToCanvas(halfWidth, halfHeight, toWorld),
                ToCanvas(-halfWidth, halfHeight, toWorld));
        }
    }

    /// <summary>The shape's size in the object's own units, before its scale; nothing is painted while it is empty.</summary>
    protected abstract Vector2 LocalSize { get; }

    /// <summary>The picture the shape shows, if the renderer has one of its own.</summary>
    protected virtual Sprite? Picture => null;

    public void Draw(DrawList list, RectF bounds)
    {
        ArgumentNullException.ThrowIfNull(list);
        var size = LocalSize;
        if (!Enabled || size.X == 0 || size.Y == 0)
        {
            return;
        }

        var material = _sharedMaterial ?? DefaultMaterial;
        material.Shader.Draw(list, material, WorldQuad, Picture, Color);
    }

    private static Vector2 ToCanvas(float x, float y, in Matrix4x4 toWorld)
    {
        var world = Vector3.Transform(new Vector3(x, y, 0), toWorld);
        return new Vector2(world.X, world.Y);
    }
}
