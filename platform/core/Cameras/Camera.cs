namespace Platform;

/// <summary>
/// Looks at the stage below its scene object. The stage is laid out in canvas units as usual; the
/// camera draws it, and takes the pointer on it, scaled about the centre of the camera object's
/// rectangle by <see cref="Zoom"/>. At its reference size (or distance) it draws the stage as laid
/// out; a larger orthographic size, or a perspective camera further back, shows the stage smaller.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Orthographic cameras zoom by their size, perspective ones by their distance.</summary>
    public bool Orthographic { get; set; } = true;

    /// <summary>Half the height of the view, in the stage's own units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>The orthographic size at which the stage is drawn as laid out.</summary>
    public float ReferenceSize { get; set; } = 5f;

    /// <summary>
    /// The perspective camera's distance from the stage at which it is drawn as laid out. The
    /// camera sits at its object's local z in front of the stage: a larger z is further back.
    /// </summary>
    public float ReferenceDistance { get; set; } = 10f;

    /// <summary>How many times larger than laid out the stage is drawn; 0 when the camera sees nothing.</summary>
    public float Zoom
    {
        get
        {
            if (Orthographic)
            {
                return OrthographicSize > 0 ? ReferenceSize / OrthographicSize : 0f;
            }

            var distance = IsAttached ? Owner.Transform.LocalPosition.Z : 0f;
            return distance > 0 ? ReferenceDistance / distance : 0f;
        }
    }
}
