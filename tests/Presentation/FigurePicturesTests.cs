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

    /// <summary>How much two characters' outlines at rest may overlap, as intersection over union, and a character and its other mood.</summary>
    public const double OutlineCeiling = 0.78;
    public const double MoodCeiling = 0.72;

    /// <summary>The characters who are one person in two moods.</summary>
    private static readonly (int A, int B)[] Moods = [(10, 11), (12, 13), (15, 16), (17, 18), (20, 21)];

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
    public void EveryCharacterAtRestIsToldApartByItsOutlineAlone()
    {
        // Silhouettes at the cast's shared scale, feet on one spot, as the stage shows them.
        var looks = CharacterLooks.Characters;
        var reach = new FigureFit(looks).Reach;
        var outlines = looks.Select(l =>
        {
            var list = new DrawList();
            FigurePainter.Paint(list, l, DancePoses.For(l, 0, true), 0, 0, 1, new FigureEffects { Facing = -1 });
            return DrawListRaster.Of(list.Commands, 96, (int)(96 * reach.Height / reach.Width), reach, Grey);
        }).ToList();
        var overlaps = new List<(double IoU, int A, int B)>();
        for (var a = 0; a < looks.Count; a++)
        {
            for (var b = a + 1; b < looks.Count; b++)
            {
                overlaps.Add((DrawListRaster.IntersectionOverUnion(outlines[a], outlines[b]), a, b));
            }
        }

        string Name((double IoU, int A, int B) o) => looks[o.A].Name + " and " + looks[o.B].Name + ": " + o.IoU.ToString("0.000");
        var closest = overlaps.MaxBy(o => o.IoU);
        output.WriteLine("most alike outlines: " + Name(closest));
        Assert.True(closest.IoU < OutlineCeiling, Name(closest));
        Assert.All(Moods, m =>
        {
            var o = overlaps.Single(p => p.A == m.A && p.B == m.B);
            Assert.True(o.IoU < MoodCeiling, "one in two moods, " + Name(o));
        });
    }

    [Fact]
    public void AStrikeLightsTheFigureFromBehindAndLeavesItsFillAsItWas()
    {
        // Dark clothes showed it worst: a pale outline round dark legs read as hollow.
        foreach (var look in CharacterLooks.All())
        {
            var pose = DancePoses.For(look, 2, true);
            var flash = Color.Lerp(look.Palette.Accent, Color.White, 0.55f);
            DrawListRaster Painted(float amount)
            {
                var list = new DrawList();
                FigurePainter.Paint(list, look, pose, 0, 0, 1, new FigureEffects { Facing = -1, Flash = amount, FlashColor = flash });
                return DrawListRaster.Of(list.Commands, 160, 200, new RectF(-70, -110, 140, 175), Grey);
            }

            var plain = Painted(0);
            var struck = Painted(1);
            var changed = 0;
            var inside = 0;
            var lit = 0;
            for (var y = 0; y < plain.Height; y++)
            {
                for (var x = 0; x < plain.Width; x++)
                {
                    var (r0, g0, b0) = plain[x, y];
                    var (r1, g1, b1) = struck[x, y];
                    var far = Math.Abs(r0 - r1) + Math.Abs(g0 - g1) + Math.Abs(b0 - b1) > 0.05f;
                    if (plain.CoverAt(x, y) >= 0.999f)
                    {
                        inside++;
                        changed += far ? 1 : 0;
                    }
                    else if (struck.CoverAt(x, y) > plain.CoverAt(x, y) + 0.3f)
                    {
                        lit++;
                        Assert.True(struck.CoverAt(x, y) < 0.99f || plain.CoverAt(x, y) > 0.01f || Math.Abs(r1 - flash.R) + Math.Abs(g1 - flash.G) + Math.Abs(b1 - flash.B) < 0.1f, look.Name + ": the glow is not the flash colour at " + x + "," + y);
                    }
                }
            }

            // The figure itself, outline included, is drawn as it was; the light is all round it.
            Assert.True(changed <= inside / 200, look.Name + ": " + changed + " of " + inside + " pixels of the figure changed by the strike");
            Assert.True(lit > inside / 10, look.Name + ": a glow of only " + lit + " pixels round a figure of " + inside);
        }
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
