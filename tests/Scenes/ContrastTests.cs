using System.Globalization;
using Platform;
using Platform.Desktop;
using Posebox.Content.Pictures;
using Posebox.Scenes;
using Posebox.Tests.Support;
using Xunit;

namespace Posebox.Tests.Scenes;

/// <summary>
/// Every text of every screen against what is drawn behind it, read from the draw list: the
/// WCAG contrast ratio of its colour to the shapes and pictures under it (blended in paint order
/// over the canvas's black), at least 4.5:1, or 3:1 for text of 24 pixels and more in the window;
/// and no text under 12 pixels high. Texts hidden under a cover drawn after them (the dimmed app
/// behind a panel) are not read.
/// </summary>
public class ContrastTests
{
    private const double Needed = 4.5;
    private const double NeededLarge = 3;
    private const float LargeText = 24;
    private const float SmallestText = 12;

    /// <summary>The window sizes read: the smallest window, and tall and wide ones; a new arrangement joins with a row.</summary>
    public static TheoryData<int, int> Windows => new()
    {
        { GameLayout.MinimumWindowWidth, GameLayout.MinimumWindowHeight },
        { 540, 960 },
        { 1280, 720 },
        { 1920, 1080 },
        { 1000, 1000 },
        { 1600, 600 },
        { 2560, 1080 },
    };

    public enum Shown
    {
        TestScreen,
        List,
        Message,
        Keys,
        Timing,
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_text_of_every_screen_stands_out_from_what_is_behind_it_and_is_twelve_pixels_high(int width, int height)
    {
        var faults = new List<string>();
        var read = 0;
        foreach (var shown in Enum.GetValues<Shown>())
        {
            using var game = Open(width, height, shown, out var pictures);
            var box = Letterbox.Fit(width, height, Canvas.Width, Canvas.Height);

            // The test screen stands on each character's backdrop in turn, in the character's lights.
            var characters = shown == Shown.TestScreen ? 27 : 1;
            for (var character = 0; character < characters; character++)
            {
                if (character > 0)
                {
                    game.Parts.Test.State.ChangeChar(character, false);
                    game.Frames(2);
                }

                var commands = game.TestWorld.World.DrawList.Commands.ToArray();
                for (var i = 0; i < commands.Length; i++)
                {
                    if (commands[i].Kind == DrawKind.Text && Check(commands, i, box.Scale, pictures, shown + " (character " + character + "): ", faults))
                    {
                        read++;
                    }
                }
            }
        }

        // The music bar, the tabs and each screen and panel have texts of their own.
        Assert.True(read > 40, "only " + read + " texts were read");
        Assert.True(faults.Count == 0, width + "x" + height + ", " + faults.Count + " faults:\n" + string.Join("\n", faults));
    }

    /// <summary>The current character's row is marked by the colour of its song's title, which must read as well as the others'.</summary>
    [Fact]
    public void The_current_rows_title_stands_out_from_its_row()
    {
        using var game = Open(540, 960, Shown.List, out var pictures);
        game.Player.PlayMusic();
        game.Frames(10);
        var commands = game.TestWorld.World.DrawList.Commands.ToArray();
        var faults = new List<string>();
        var marks = 0;
        for (var i = 0; i < commands.Length; i++)
        {
            if (commands[i].Kind == DrawKind.Text && commands[i].Source is Label { Owner.Name: "txtSongName", Owner.Parent.Name: "Row0" } && Check(commands, i, 1, pictures, "", faults))
            {
                marks++;
            }
        }

        Assert.Equal(1, marks);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>Widths as the font's tables give them: "i" is narrower than "m", and a line is the sum of its letters.</summary>
    [Fact]
    public void Text_is_measured_as_the_shipped_font_sets_it()
    {
        var widths = TextWidths.Shipped;

        // DejaVu Sans: "m" advances 1995 units and "i" 569, of an ascent to descent of 2384.
        Assert.Equal(1995f * 30 / 2384, widths.Measure("m", 30), 3);
        Assert.Equal(569f * 30 / 2384, widths.Measure("i", 30), 3);
        Assert.Equal(widths.Measure("mi", 30), widths.Measure("m", 30) + widths.Measure("i", 30), 3);
        Assert.True(widths.Measure("\u2022", 30) > 0);
    }

    [Theory]
    [InlineData(1, 1, 1, 0, 0, 0, 21)]
    [InlineData(0.5, 0.5, 0.5, 0.5, 0.5, 0.5, 1)]
    [InlineData(1, 1, 1, 0.4627, 0.4627, 0.4627, 4.54)]
    public void The_ratio_is_the_wcag_one(float r1, float g1, float b1, float r2, float g2, float b2, double ratio) =>
        Assert.Equal(ratio, Ratio((r1, g1, b1), (r2, g2, b2)), 2);

    /// <summary>The Game scene paused at a window size, with one screen or panel open and settled, and the pictures its sprites show.</summary>
    private static GameFixture Open(int width, int height, Shown shown, out Dictionary<Sprite, byte[]> pictures)
    {
        var game = new GameFixture(Fixtures.Content(27), (width, height));

        // The stage shows each character's own backdrop, as the default pack paints it.
        pictures = new Dictionary<Sprite, byte[]>();
        for (var i = 0; i < 27; i++)
        {
            var sprite = new Sprite("Background/" + i, "Background/" + i + ".png", BackgroundPainter.Width, BackgroundPainter.Height);
            Sprites.Register(sprite.Name, sprite);
            pictures[sprite] = Backdrops[i].Value;
        }

        game.Parts.Test.State.ChangeChar(0, false);
        switch (shown)
        {
            case Shown.List:
                game.Player.OnSelectCharStateClick();
                break;
            case Shown.Message:
                game.Parts.Alerter.ShowAlert("No video to watch yet");
                break;
            case Shown.Keys:
                game.Parts.Keys.Panel.Show();
                break;
            case Shown.Timing:
                game.Parts.Timing.Open();
                break;
        }

        // Past the screens' fades.
        game.Frames(60);
        return game;
    }

    private static readonly Lazy<byte[]>[] Backdrops = Enumerable.Range(0, 27).Select(i => new Lazy<byte[]>(() => BackgroundPainter.Paint(i))).ToArray();

    /// <summary>Reads the text at <paramref name="index"/>; false when it is not seen (clipped away, covered, transparent).</summary>
    private static bool Check(DrawCommand[] commands, int index, float scale, Dictionary<Sprite, byte[]> pictures, string where, List<string> faults)
    {
        ref readonly var text = ref commands[index];
        if (string.IsNullOrWhiteSpace(text.Text) || text.Size <= 0 || text.Color.A < 0.05f)
        {
            return false;
        }

        // A label's shadow is drawn just before its text, from the same label: it is part of the text, not text of its own.
        if (index + 1 < commands.Length && commands[index + 1].Kind == DrawKind.Text && commands[index + 1].Source == text.Source
            && commands[index + 1].Text == text.Text && text.Source != null)
        {
            return false;
        }

        // The line as the window sets it: measured, aligned, shrunk to fit its box.
        var line = string.IsNullOrEmpty(text.LayoutText) ? text.Text : text.LayoutText;
        var fit = TextFit.Place(text.Bounds, TextWidths.Shipped.Measure(line, text.Size), text.Size, text.Size, text.Align);
        var ink = new RectF(fit.X, fit.Y, TextWidths.Shipped.Measure(text.Text, fit.Size), fit.Size);
        var worst = double.PositiveInfinity;
        var seen = 0;
        foreach (var (fx, fy) in (ReadOnlySpan<(float, float)>)[(0.5f, 0.5f), (0.15f, 0.3f), (0.85f, 0.3f), (0.15f, 0.7f), (0.85f, 0.7f)])
        {
            var x = ink.X + fx * ink.Width;
            var y = ink.Y + fy * ink.Height;
            if (!Visible(commands, index, x, y))
            {
                continue;
            }

            seen++;
            var behind = Behind(commands, index, x, y, pictures, out var unknown);
            if (unknown != null)
            {
                faults.Add(where + "'" + text.Text + "' lies on " + unknown + ", whose pixels are not known");
                return true;
            }

            var colour = Blend(behind, text.Color);
            worst = Math.Min(worst, Ratio(colour, behind));
        }

        if (seen == 0)
        {
            return false;
        }

        var pixels = fit.Size * scale;
        var name = where + "'" + text.Text + "' (" + Describe(text.Source) + ", " + pixels.ToString("0.0", CultureInfo.InvariantCulture) + " px)";
        var needed = pixels >= LargeText ? NeededLarge : Needed;
        if (worst < needed)
        {
            faults.Add(name + " has contrast " + worst.ToString("0.00", CultureInfo.InvariantCulture) + ":1, under " + needed + ":1");
        }

        if (pixels < SmallestText)
        {
            faults.Add(name + " is under " + SmallestText + " px high");
        }

        return true;
    }

    /// <summary>Whether the point of the text at <paramref name="index"/> is inside every clip open there and under no cover drawn later.</summary>
    private static bool Visible(DrawCommand[] commands, int index, float x, float y)
    {
        var clips = new Stack<RectF>();
        for (var i = 0; i < index; i++)
        {
            if (commands[i].Kind == DrawKind.ClipPush)
            {
                clips.Push(commands[i].Bounds);
            }
            else if (commands[i].Kind == DrawKind.ClipPop && clips.Count > 0)
            {
                clips.Pop();
            }
        }

        foreach (var clip in clips)
        {
            if (!Contains(clip, x, y))
            {
                return false;
            }
        }

        // A dimming cover or a panel drawn over the text later hides it, where its own clips let it show.
        for (var i = index + 1; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            if (c.Kind == DrawKind.ClipPush)
            {
                clips.Push(c.Bounds);
            }
            else if (c.Kind == DrawKind.ClipPop && clips.Count > 0)
            {
                clips.Pop();
            }
            else if (c.Kind is DrawKind.Rect or DrawKind.RoundedRect && c.Color.A >= 0.3f && Contains(c.Bounds, x, y) && InClips(clips, x, y))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The colour behind a point of the text at <paramref name="index"/>: every filled shape drawn before it there, blended in order over black.</summary>
    private static (float R, float G, float B) Behind(DrawCommand[] commands, int index, float x, float y, Dictionary<Sprite, byte[]> pictures, out string? unknown)
    {
        unknown = null;
        var colour = (R: 0f, G: 0f, B: 0f);
        var clips = new Stack<RectF>();
        for (var i = 0; i < index; i++)
        {
            ref readonly var c = ref commands[i];
            switch (c.Kind)
            {
                case DrawKind.ClipPush:
                    clips.Push(c.Bounds);
                    continue;
                case DrawKind.ClipPop:
                    if (clips.Count > 0)
                    {
                        clips.Pop();
                    }

                    continue;
                case DrawKind.Text:
                    continue;
            }

            if (!Covers(in c, x, y) || !InClips(clips, x, y))
            {
                continue;
            }

            if (c.Kind == DrawKind.Sprite)
            {
                if (c.Sprite == null || !pictures.TryGetValue(c.Sprite, out var rgba))
                {
                    unknown = "the picture " + c.Sprite;
                    return colour;
                }

                colour = Blend(colour, Pixel(in c, rgba, x, y));
                continue;
            }

            colour = Blend(colour, c.Color);
        }

        return colour;
    }

    /// <summary>The picture's colour at a canvas point inside its bounds, as the window crops it to cover them or stretches it over them, tinted.</summary>
    private static Color Pixel(in DrawCommand c, byte[] rgba, float x, float y)
    {
        var sprite = c.Sprite!;
        var source = c.Radius >= 1f ? SpriteCrop.Cover(sprite.Width, sprite.Height, c.Bounds) : new RectF(0, 0, sprite.Width, sprite.Height);
        var px = Math.Clamp((int)(source.X + (x - c.Bounds.X) / c.Bounds.Width * source.Width), 0, sprite.Width - 1);
        var py = Math.Clamp((int)(source.Y + (y - c.Bounds.Y) / c.Bounds.Height * source.Height), 0, sprite.Height - 1);
        var at = (py * sprite.Width + px) * 4;
        return new Color(rgba[at] / 255f * c.Color.R, rgba[at + 1] / 255f * c.Color.G, rgba[at + 2] / 255f * c.Color.B, rgba[at + 3] / 255f * c.Color.A);
    }

    private static bool Covers(in DrawCommand c, float x, float y)
    {
        switch (c.Kind)
        {
            case DrawKind.Rect:
            case DrawKind.RoundedRect:
            case DrawKind.Sprite:
                return Contains(c.Bounds, x, y);
            case DrawKind.RectOutline:
                return Contains(c.Bounds, x, y) && !Contains(new RectF(c.Bounds.X + c.Thickness, c.Bounds.Y + c.Thickness, c.Bounds.Width - 2 * c.Thickness, c.Bounds.Height - 2 * c.Thickness), x, y);
            case DrawKind.Circle:
                return (x - c.X) * (x - c.X) + (y - c.Y) * (y - c.Y) <= c.Radius * c.Radius;
            case DrawKind.Ellipse:
                var dx = (x - (c.Bounds.X + c.Bounds.Width / 2)) / (c.Bounds.Width / 2);
                var dy = (y - (c.Bounds.Y + c.Bounds.Height / 2)) / (c.Bounds.Height / 2);
                return dx * dx + dy * dy <= 1;
            case DrawKind.Triangle:
                var d1 = Side(x, y, c.X, c.Y, c.X2, c.Y2);
                var d2 = Side(x, y, c.X2, c.Y2, c.X3, c.Y3);
                var d3 = Side(x, y, c.X3, c.Y3, c.X, c.Y);
                return !((d1 < 0 || d2 < 0 || d3 < 0) && (d1 > 0 || d2 > 0 || d3 > 0));
            case DrawKind.Line:
                var lx = c.X2 - c.X;
                var ly = c.Y2 - c.Y;
                var length = lx * lx + ly * ly;
                var t = length > 0 ? Math.Clamp(((x - c.X) * lx + (y - c.Y) * ly) / length, 0, 1) : 0;
                var ex = c.X + t * lx - x;
                var ey = c.Y + t * ly - y;
                return ex * ex + ey * ey <= c.Thickness * c.Thickness / 4;
            default:
                return false;
        }
    }

    private static float Side(float x, float y, float ax, float ay, float bx, float by) => (x - bx) * (ay - by) - (ax - bx) * (y - by);

    private static bool InClips(Stack<RectF> clips, float x, float y)
    {
        foreach (var clip in clips)
        {
            if (!Contains(clip, x, y))
            {
                return false;
            }
        }

        return true;
    }

    private static bool Contains(RectF r, float x, float y) => x >= r.X && x < r.Right && y >= r.Y && y < r.Bottom;

    private static (float R, float G, float B) Blend((float R, float G, float B) under, Color over) =>
        (under.R + (over.R - under.R) * over.A, under.G + (over.G - under.G) * over.A, under.B + (over.B - under.B) * over.A);

    /// <summary>The WCAG contrast ratio of two colours: (lighter + 0.05) / (darker + 0.05) of their relative luminances.</summary>
    private static double Ratio((float R, float G, float B) a, (float R, float G, float B) b)
    {
        var la = Luminance(a);
        var lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Luminance((float R, float G, float B) c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    private static double Linear(float channel)
    {
        var c = Math.Clamp(channel, 0, 1);
        return c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    }

    private static string Describe(object? source) => source switch
    {
        Component component => component.Owner.Path,
        null => "no component",
        _ => source.GetType().Name,
    };
}
