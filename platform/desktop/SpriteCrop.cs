namespace Platform.Desktop;

/// <summary>The part of a picture that a sprite command shows.</summary>
public static class SpriteCrop
{
    /// <summary>
    /// The centred part of a <paramref name="pictureWidth"/> by <paramref name="pictureHeight"/>
    /// picture that has the proportions of <paramref name="bounds"/>, so the picture covers the
    /// rectangle without being stretched; what overflows on the long side is cut off evenly.
    /// </summary>
    public static RectF Cover(float pictureWidth, float pictureHeight, RectF bounds)
    {
        if (pictureWidth <= 0 || pictureHeight <= 0 || bounds.Width <= 0 || bounds.Height <= 0)
        {
            return new RectF(0, 0, Math.Max(0, pictureWidth), Math.Max(0, pictureHeight));
        }

        var pictureAspect = pictureWidth / pictureHeight;
        var boundsAspect = bounds.Width / bounds.Height;
        if (pictureAspect > boundsAspect)
        {
            var width = pictureHeight * boundsAspect;
            return new RectF((pictureWidth - width) / 2f, 0, width, pictureHeight);
        }

        var height = pictureWidth / boundsAspect;
        return new RectF(0, (pictureHeight - height) / 2f, pictureWidth, height);
    }
}
