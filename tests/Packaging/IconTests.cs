using Posebox.Content.Pictures;
using Posebox.Tests.EndToEnd;
using Posebox.UI;
using Xunit;

namespace Posebox.Tests.Packaging;

/// <summary>
/// packaging/icons/posebox.png, the one image the packages' icons are scaled from, is the icon the
/// app paints for its window and its desktop entry, at 512 pixels.
/// </summary>
public sealed class IconTests
{
    public const int SourceSize = 512;

    [Fact]
    public void TheSourceImageIsTheIconTheAppPaints()
    {
        var source = Path.Combine(RepositoryRoot(), "packaging", "icons", "posebox.png");
        var painted = AppIcon.Paint(SourceSize);
        var image = PngImage.Read(source);

        Assert.Equal((SourceSize, SourceSize), (image.Width, image.Height));
        if (!image.Rgba.AsSpan().SequenceEqual(painted))
        {
            // What the painter paints now, to copy over the source once the change is meant.
            var fresh = Path.Combine(Path.GetTempPath(), "posebox-icon-" + Guid.NewGuid().ToString("N") + ".png");
            PngWriter.Write(fresh, SourceSize, SourceSize, painted);
            Assert.Fail(source + " is not the icon the app paints; if the painter's change is meant, copy " + fresh + " over it");
        }
    }

    /// <summary>The clone the tests were built from: the first folder above them that holds Posebox.sln.</summary>
    internal static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Posebox.sln")))
            {
                return folder.FullName;
            }
        }

        throw new InvalidOperationException("no Posebox.sln above " + AppContext.BaseDirectory);
    }
}
