using Platform;
using Posebox.Content.Music;
using Posebox.Content.Pictures;
using Posebox.Figures;
using Xunit;
using Xunit.Abstractions;

namespace Posebox.Tests.Presentation;

/// <summary>
/// The figures and backdrops as pictures, compared the way an eye glances at thumbnails: each is
/// painted small (the figures on mid grey, every one at the cast's shared scale, so heights count)
/// and shrunk to a thumbnail by averaging blocks of pixels; two thumbnails differ by the mean,
/// over every pixel and colour channel, of the absolute difference of their channels (0 alike,
/// 1 black against white).
/// </summary>
public sealed class FigurePicturesTests(ITestOutputHelper output)
{
    /// <summary>Rest pictures of two characters differ by at least this.</summary>
    public const double CharacterFloor = 0.1;

    /// <summary>A pose differs from the character's rest, and from its other poses, by at least this.</summary>
    public const double PoseFloor = 0.05;

    /// <summary>Two backdrops differ by at least this.</summary>
    public const double BackdropFloor = 0.075;

    /// <summary>Thumbnails of the figures: 24 x 28, each pixel the mean of 4 x 4 painted ones.</summary>
    private const int ThumbWidth = 24;
    private const int ThumbHeight = 28;
    private const int Block = 4;

    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1);

    [Fact]
    public void NoTwoCharactersLookAlikeAtRest()
    {
        var looks = CharacterLooks.All().ToList();
        var pictures = looks.Select(l => Thumb(l, DancePoses.For(l, 0, l != CharacterLooks.Partner))).ToList();
        var smallest = (Distance: double.MaxValue, A: "", B: "");
        var alike = new List<string>();
        for (var a = 0; a < looks.Count; a++)
        {
            for (var b = a + 1; b < looks.Count; b++)
            {
                var d = DrawListRaster.Distance(pictures[a], pictures[b]);
                if (d < smallest.Distance)
                {
                    smallest = (d, looks[a].Name, looks[b].Name);
                }

                if (d < CharacterFloor)
                {
                    alike.Add(looks[a].Name + " and " + looks[b].Name + ": " + d.ToString("0.0000"));
                }
            }
        }

        output.WriteLine("closest pair at rest: " + smallest.A + " and " + smallest.B + ", " + smallest.Distance.ToString("0.0000"));
        Assert.True(alike.Count == 0, "alike (floor " + CharacterFloor + "):\n" + string.Join("\n", alike));
    }

    [Fact]
    public void EveryPoseDiffersFromRestAndFromTheOtherPoses()
    {
        var alike = new List<string>();
        var smallest = (Distance: double.MaxValue, Which: "");
        foreach (var look in CharacterLooks.All())
        {
            var facingLeft = look != CharacterLooks.Partner;
            var poses = Enumerable.Range(0, DancePoses.Count).Select(d => Thumb(look, DancePoses.For(look, d, facingLeft))).ToList();
            for (var a = 0; a < poses.Count; a++)
            {
                for (var b = a + 1; b < poses.Count; b++)
                {
                    var d = DrawListRaster.Distance(poses[a], poses[b]);
                    if (d < smallest.Distance)
                    {
                        smallest = (d, look.Name + " poses " + a + " and " + b);
                    }

                    if (d < PoseFloor)
                    {
                        alike.Add(look.Name + " poses " + a + " and " + b + ": " + d.ToString("0.0000"));
                    }
                }
            }
        }

        output.WriteLine("closest poses: " + smallest.Which + ", " + smallest.Distance.ToString("0.0000"));
        Assert.True(alike.Count == 0, "alike (floor " + PoseFloor + "):\n" + string.Join("\n", alike));
    }

    [Fact]
    public void NoTwoBackdropsLookAlike()
    {
        var pictures = Enumerable.Range(0, SongPlans.Count).Select(BackdropThumb).ToList();
        var smallest = (Distance: double.MaxValue, A: 0, B: 0);
        var alike = new List<string>();
        for (var a = 0; a < pictures.Count; a++)
        {
            for (var b = a + 1; b < pictures.Count; b++)
            {
                var d = DrawListRaster.Distance(pictures[a], pictures[b]);
                if (d < smallest.Distance)
                {
                    smallest = (d, a, b);
                }

                if (d < BackdropFloor)
                {
                    alike.Add(a + " and " + b + ": " + d.ToString("0.0000"));
                }
            }
        }

        output.WriteLine("closest backdrops: " + smallest.A + " and " + smallest.B + ", " + smallest.Distance.ToString("0.0000"));
        Assert.True(alike.Count == 0, "alike (floor " + BackdropFloor + "):\n" + string.Join("\n", alike));
    }

    /// <summary>The figure in a pose as a thumbnail, at the scale the whole cast shares, within the cast's reach.</summary>
    public static DrawListRaster Thumb(CharacterLook look, FigurePose pose)
    {
        var reach = new FigureFit(CharacterLooks.Characters).Reach;
        var view = new RectF(reach.X, reach.Y, reach.Width, reach.Width * ThumbHeight / ThumbWidth);
        view = new RectF(view.X, reach.Bottom - view.Height, view.Width, view.Height);
        var list = new DrawList();
        FigurePainter.Paint(list, look, pose, 0, 0, 1, new FigureEffects { Facing = look == CharacterLooks.Partner ? 1 : -1 });
        return DrawListRaster.Of(list.Commands, ThumbWidth * Block, ThumbHeight * Block, view, Grey).Shrunk(Block);
    }

    /// <summary>The part of a backdrop the stage shows, as a thumbnail of 36 x 40: each pixel the mean of 10 x 10.</summary>
    private static DrawListRaster BackdropThumb(int character)
    {
        const int Shown = 400;
        var rgba = BackgroundPainter.Paint(character);
        var full = DrawListRaster.FromRgba(rgba, BackgroundPainter.Width, (BackgroundPainter.Height - Shown) / 2, Shown);
        return full.Shrunk(10);
    }
}
