namespace Platform.Desktop;

/// <summary>
/// Decides, frame by frame, whether the window must be painted and where: only where the frame's
/// draw list puts something else on the screen than the last painted one did. On a software
/// rasteriser painting costs far more than the rest of the frame, so a still screen should cost
/// next to nothing and a moving figure only the pixels around it.
/// <para>
/// The lists are compared command by command, field by field, except the component that drew a
/// command, which paints nothing. Commands alike at the start and at the end are passed over; of
/// what lies between, the pixels of each command that differs, where it was and where it is now,
/// are painted again (see <see cref="DrawBounds"/>). A change of window size, a change to clipping
/// that is not a plain replacement, or changes over most of the window paint all of it. The last
/// painted list is kept as a copy that grows with it and allocates nothing once grown.
/// </para>
/// </summary>
public sealed class FrameChangeDetector
{
    /// <summary>Rectangles painted again at most; more changes join into these.</summary>
    public const int MaxRegions = 6;

    /// <summary>The share of the window past which a frame is painted whole rather than in parts.</summary>
    public const double WholeShare = 0.5;

    private readonly DirtyRegions _regions = new(MaxRegions);
    private DrawCommand[] _painted = new DrawCommand[256];
    private int _count;
    private int _width;
    private int _height;
    private bool _stale = true;

    /// <summary>Frames painted (or shown again) since the detector was made.</summary>
    public long Painted { get; private set; }

    /// <summary>Frames that would have shown just what was on the screen, so were not painted.</summary>
    public long Skipped { get; private set; }

    /// <summary>Where the frame last passed by <see cref="ShouldPaint"/> must be painted: none when it only needs showing again.</summary>
    public ReadOnlySpan<PixelRect> Regions => _regions.Rects;

    /// <summary>Whether <see cref="Regions"/> is the whole window.</summary>
    public bool PaintsWhole { get; private set; }

    /// <summary>Makes the next frame be painted whole, whatever it holds: what was painted may be lost.</summary>
    public void Invalidate() => _stale = true;

    /// <summary>
    /// Whether a frame of <paramref name="commands"/> in a window of <paramref name="width"/> x
    /// <paramref name="height"/> pixels, with the canvas placed by <paramref name="box"/>, must be
    /// painted; with <paramref name="show"/> it must be shown even when nothing changed (a
    /// screenshot, input). When it must, <see cref="Regions"/> says where, and the frame becomes
    /// the last painted one: call this only when the paint follows.
    /// </summary>
    public bool ShouldPaint(ReadOnlySpan<DrawCommand> commands, Letterbox box, int width, int height, bool show = false)
    {
        _regions.Clear();
        PaintsWhole = false;
        if (_stale || width != _width || height != _height || !FindChanges(commands, box))
        {
            PaintsWhole = true;
            _regions.Add(new PixelRect(0, 0, width, height));
        }
        else if (_regions.Area > WholeShare * width * height)
        {
            PaintsWhole = true;
            _regions.Clear();
            _regions.Add(new PixelRect(0, 0, width, height));
        }

        if (_regions.Count == 0 && !show)
        {
            Skipped++;
            return false;
        }

        Remember(commands);
        _width = width;
        _height = height;
        _stale = false;
        Painted++;
        return true;
    }

    /// <summary>Adds the pixels that differ from the last painted frame; false when the whole window must be painted.</summary>
    private bool FindChanges(ReadOnlySpan<DrawCommand> commands, Letterbox box)
    {
        var painted = _painted.AsSpan(0, _count);
        var start = 0;
        while (start < commands.Length && start < painted.Length && PaintsAlike(in commands[start], in painted[start]))
        {
            start++;
        }

        var end = 0;
        while (end < commands.Length - start && end < painted.Length - start
            && PaintsAlike(in commands[commands.Length - 1 - end], in painted[painted.Length - 1 - end]))
        {
            end++;
        }

        var now = commands[start..(commands.Length - end)];
        var before = painted[start..(painted.Length - end)];
        if (now.Length == before.Length)
        {
            // The same commands, some of them changed: each painted again where it was and is.
            for (var i = 0; i < now.Length; i++)
            {
                if (!PaintsAlike(in now[i], in before[i]) && !(AddChange(in now[i], box) && AddChange(in before[i], box)))
                {
                    return false;
                }
            }

            return true;
        }

        // Commands came or went: all of them in between are painted again, before and now.
        for (var i = 0; i < now.Length; i++)
        {
            if (!AddChange(in now[i], box))
            {
                return false;
            }
        }

        for (var i = 0; i < before.Length; i++)
        {
            if (!AddChange(in before[i], box))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Adds where <paramref name="command"/> paints; false for the end of a clip, which changes
    /// what the commands after it show without saying where.
    /// </summary>
    private bool AddChange(in DrawCommand command, Letterbox box)
    {
        if (command.Kind == DrawKind.ClipPop)
        {
            return false;
        }

        // A clip's start stands for all it clips: its rectangle is painted again, content and all.
        _regions.Add(DrawBounds.InWindow(in command, box));
        return true;
    }

    private void Remember(ReadOnlySpan<DrawCommand> commands)
    {
        if (_painted.Length < commands.Length)
        {
            _painted = new DrawCommand[Math.Max(commands.Length, _painted.Length * 2)];
        }
        else if (commands.Length < _count)
        {
            // What the last list held beyond this one's end would keep its texts and sprites alive.
            Array.Clear(_painted, commands.Length, _count - commands.Length);
        }

        for (var i = 0; i < commands.Length; i++)
        {
            _painted[i] = commands[i];
            _painted[i].Source = null;
        }

        _count = commands.Length;
    }

    private static bool PaintsAlike(in DrawCommand a, in DrawCommand b) =>
        a.Kind == b.Kind
        && a.Bounds.Equals(b.Bounds)
        && a.Color.Equals(b.Color)
        && a.X.Equals(b.X)
        && a.Y.Equals(b.Y)
        && a.X2.Equals(b.X2)
        && a.Y2.Equals(b.Y2)
        && a.X3.Equals(b.X3)
        && a.Y3.Equals(b.Y3)
        && a.Radius.Equals(b.Radius)
        && a.Thickness.Equals(b.Thickness)
        && a.Size.Equals(b.Size)
        && a.Align == b.Align
        && string.Equals(a.Text, b.Text, StringComparison.Ordinal)
        && string.Equals(a.LayoutText, b.LayoutText, StringComparison.Ordinal)
        && ReferenceEquals(a.Sprite, b.Sprite);
}
