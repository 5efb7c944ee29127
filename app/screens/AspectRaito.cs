using Orvo;
using Platform;

/// <summary>
/// Sets the stage camera's orthographic size, once, from the filter whose aspect is nearest the
/// screen's; of two equally near, the earlier one. The list needs at least one filter.
/// </summary>
public class AspectRaito : Singleton<AspectRaito>
{
    public List<AspectFilter> filters = new();

    private Camera? _Camera;

    public Camera Camera
    {
        get
        {
            if (Component.IsMissing(_Camera))
            {
                _Camera = GetComponent<Camera>();
            }

            return _Camera!;
        }
    }

    protected override void OnFirstFrame()
    {
        var screen = (float)Screen.Width / (float)Screen.Height;
        var best = new AspectFilter();
        foreach (var filter in filters)
        {
            // A filter without an aspect (a zero side) never stays best once another follows.
            if (best.Aspect == 0 || Math.Abs(screen - best.Aspect) > Math.Abs(screen - filter.Aspect))
            {
                best = filter;
            }
        }

        Camera.OrthographicSize = best.orthoSize;
        Log.Info(best.ToString());
    }
}
