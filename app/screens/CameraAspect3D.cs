using Orvo;
using Platform;

/// <summary>
/// Moves a perspective camera back, once, on screens narrower than the reference aspect, by up to
/// <see cref="depth"/>; screens as wide as the reference or wider leave it where it is.
/// </summary>
public class CameraAspect3D : Behaviour
{
    public float width = 960;
    public float height = 1600;
    public float depth = 5;
    public Camera? Cam;
    public float startZ;

    protected override void OnCreate()
    {
        Cam = GetComponent<Camera>();
        startZ = Cam!.Owner.Transform.LocalPosition.Z;
        UpdateAspect();
    }

    // Screen size changes after this are not followed.
    private void UpdateAspect()
    {
        var t = width / height - (float)Screen.Width / Screen.Height;
        var z = startZ + float.Lerp(0f, depth, Math.Clamp(t, 0f, 1f));
        var transform = Cam!.Owner.Transform;
        transform.LocalPosition = transform.LocalPosition.set(z: z);
    }
}
