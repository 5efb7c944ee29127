using Posebox.Content;
using Xunit;

namespace Posebox.Tests.Content;

public sealed class FigureStylesTests
{
    [Fact]
    public void TwentySevenDistinctStylesAndAPartnerUnlikeAnyOfThem()
    {
        var styles = Enumerable.Range(0, SongPlans.Count).Select(FigureStyles.For).ToList();

        Assert.Equal(27, styles.Distinct().Count());
        Assert.Equal(27, styles.Select(s => s.Body).Distinct().Count());
        Assert.DoesNotContain(FigureStyles.Partner, styles);
        Assert.True(styles.Select(s => s.Accessory).Distinct().Count() >= 10);
        Assert.All(styles.Append(FigureStyles.Partner), s =>
        {
            Assert.InRange(s.HeadSize, 0.8f, 1.3f);
            Assert.InRange(s.BodyWidth, 0.8f, 1.3f);
            Assert.InRange(s.LegLength, 0.8f, 1.3f);
            Assert.Equal(255, s.Body.A);
            Assert.NotEqual(s.Body, s.Accent);
        });
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(27)]
    public void AskingForACharacterOutsideTheCastThrows(int index)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => FigureStyles.For(index));
    }

    [Theory]
    [InlineData(0, 1, 1, 255, 0, 0)]
    [InlineData(0, 0, 0.5, 128, 128, 128)]
    [InlineData(120, 1, 1, 0, 255, 0)]
    [InlineData(240, 1, 0.5, 0, 0, 128)]
    [InlineData(60, 0.5, 1, 255, 255, 128)]
    [InlineData(-60, 1, 1, 255, 0, 255)]
    public void HsvColoursConvertAsUsual(double hue, double saturation, double value, byte r, byte g, byte b)
    {
        Assert.Equal(new Rgba(r, g, b), Rgba.FromHsv(hue, saturation, value));
    }
}
