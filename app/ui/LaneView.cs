using Platform;

namespace Posebox.UI;

/// <summary>
/// The current chart's next notes coming down eight lanes towards a line: the partner's four on
/// the left and the character's four on the right, as the two stand on the stage, left, down, up
/// and right in each. A note is drawn where the chart clock puts it, <see cref="LeadMs"/> ahead
/// at the top and at the line when its time comes; a note the player has posed is at the line,
/// since the player poses a note in the frame shown nearest its time, which is the frame the
/// lanes show it there. It then flashes its lane's arrow and fades, a hold's tail running down
/// into the line while it is held.
/// <para>
/// It draws only from the chart clock and the next note's place, which stand still while the
/// music is paused, so a paused lane view draws the same frame after frame and costs no paint.
/// What it drew is kept in <see cref="Marks"/> (reused, so a frame allocates nothing).
/// </para>
/// </summary>
public sealed class LaneView : Behaviour, IDrawable
{
    /// <summary>How long, in chart milliseconds, a note takes from the top of its lane to the line.</summary>
    public const float LeadMs = 2000;

    /// <summary>How long a posed note stays lit at the line.</summary>
    public const float FlashMs = 300;

    /// <summary>Lanes in each figure's group, and the groups' order across: the partner, then the character.</summary>
    public const int LanesPerFigure = 4;

    private static readonly Glyph[] Glyphs = [Glyph.Left, Glyph.Down, Glyph.Up, Glyph.Right];

    /// <summary>Left, down, up, right: the usual colours of the four moves.</summary>
    public static readonly Color[] LaneColors =
    [
        Color.FromHex("#c77dff"),
        Color.FromHex("#41c9ff"),
        Color.FromHex("#4fe39a"),
        Color.FromHex("#ff5c7a"),
    ];

    /// <summary>Notes posed at most this long before the clock are looked at again, for a hold still running.</summary>
    private const float LongestHoldMs = 10000;

    private readonly List<LaneMark> _marks = new();

    /// <summary>The age of the youngest posed note still lit in each lane, this drawing.</summary>
    private readonly float[] _lit = new float[2 * LanesPerFigure];

    public MusicPlayerState? Player { get; set; }

    /// <summary>What the last drawing showed: each note in view, where, and whether it was posed.</summary>
    public IReadOnlyList<LaneMark> Marks => _marks;

    /// <summary>The lane of a note across the eight, 0 to 7: the partner's group first.</summary>
    public static int LaneOf(Note note) => (note.charAni ? LanesPerFigure : 0) + Math.Clamp(note.direct, 0, LanesPerFigure - 1);

    /// <summary>Where the eight lanes and their line lie in <paramref name="bounds"/>.</summary>
    public static LaneGeometry Geometry(RectF bounds)
    {
        // A gap of half a lane between the two figures' groups.
        var lane = bounds.Width / (2 * LanesPerFigure + 0.5f);
        var marker = Math.Min(lane * 0.86f, 64);
        var line = bounds.Bottom - marker / 2 - 6;
        return new LaneGeometry(bounds, lane, marker, line, (line - bounds.Y + marker / 2) / LeadMs);
    }

    public void Draw(DrawList list, RectF bounds)
    {
        _marks.Clear();
        if (bounds.Width <= 0 || bounds.Height <= 0)
        {
            return;
        }

        var g = Geometry(bounds);
        list.RoundedRect(bounds, 18, Theme.Bar.WithAlpha(0.72f));
        for (var lane = 0; lane < 2 * LanesPerFigure; lane++)
        {
            var x = g.LaneX(lane);
            list.Rect(new RectF(x - 1, bounds.Y + 10, 2, g.Line - bounds.Y - 10), Theme.BarEdge);
        }

        list.Rect(new RectF(bounds.X + 8, g.Line - 1.5f, bounds.Width - 16, 3), Theme.InkDim.WithAlpha(0.55f));

        var notes = Notes(out var index, out var clock);
        Array.Fill(_lit, float.PositiveInfinity);
        if (notes != null)
        {
            // Posed notes still lit, or still held, then the ones to come.
            var first = index;
            while (first > 0 && index - first < 64 && clock - notes[first - 1].time < FlashMs + LongestHoldMs)
            {
                first--;
            }

            for (var i = first; i < index; i++)
            {
                var note = notes[i];
                var age = clock - note.time;
                var held = note.time + note.length - clock;
                if (age >= FlashMs && held <= 0)
                {
                    continue;
                }

                var at = LaneOf(note);
                _lit[at] = Math.Min(_lit[at], age);
            }

            list.PushClip(bounds);
            for (var i = first; i < notes.Count; i++)
            {
                var note = notes[i];
                var ahead = note.time - clock;
                if (ahead > LeadMs)
                {
                    break;
                }

                var posed = i < index;
                var age = -ahead;
                var held = note.time + note.length - clock;
                if (posed && age >= FlashMs && held <= 0)
                {
                    continue;
                }

                var lane = LaneOf(note);
                var x = g.LaneX(lane);
                var y = g.NoteY(note.time, clock, posed);
                var color = LaneColors[note.direct & 3];
                if (note.length > 0)
                {
                    // The tail runs from the note's end down to where the note is, the line once posed.
                    var top = g.Line - Math.Min(note.time + note.length - clock, LeadMs + 200) * g.PixelsPerMs;
                    if (y > top)
                    {
                        list.RoundedRect(new RectF(x - g.Marker * 0.14f, top, g.Marker * 0.28f, y - top), g.Marker * 0.14f, color.WithAlpha(0.55f));
                    }
                }

                if (!posed)
                {
                    Marker(list, g, x, y, note.direct, color, 1);
                }

                _marks.Add(new LaneMark(note, lane, x, y, posed));
            }

            list.PopClip();
        }

        // The line's arrows, lit by the notes posed there.
        for (var lane = 0; lane < 2 * LanesPerFigure; lane++)
        {
            var direct = lane % LanesPerFigure;
            var x = g.LaneX(lane);
            var age = _lit[lane];
            if (age < FlashMs)
            {
                var t = Math.Max(0, age) / FlashMs;
                list.Circle(x, g.Line, g.Marker * (0.5f + 0.35f * t), LaneColors[direct].WithAlpha(0.5f * (1 - t)));
                Marker(list, g, x, g.Line, direct, LaneColors[direct], 1);
            }
            else
            {
                Marker(list, g, x, g.Line, direct, Theme.InkDim, 0.55f);
            }
        }
    }

    private static void Marker(DrawList list, in LaneGeometry g, float x, float y, int direct, Color color, float alpha)
    {
        var size = g.Marker;
        var box = new RectF(x - size / 2, y - size / 2, size, size);
        list.RoundedRect(box, size * 0.28f, Theme.Backdrop.WithAlpha(0.9f * alpha));
        Icon.Paint(list, Glyphs[direct & 3], box, 0.72f, color.WithAlpha(color.A * alpha));
    }

    /// <summary>The current character's notes, the next one to pose and the chart clock; none before the player is up.</summary>
    private List<Note>? Notes(out int index, out float clock)
    {
        index = 0;
        clock = 0;
        var player = Player;
        if (player == null || player.songDatas.Count == 0)
        {
            return null;
        }

        var c = player.charId.Value;
        if (c < 0 || c >= player.songDatas.Count)
        {
            return null;
        }

        var notes = player.songDatas[c].listNotes;
        index = Math.Min(player.NoteIndex, notes.Count);
        clock = player.ChartClock;
        return notes;
    }
}

/// <summary>One note a lane view drew: its lane (0 to 7), the middle of its marker, and whether the player had posed it.</summary>
public readonly record struct LaneMark(Note Note, int Lane, float X, float Y, bool Posed);

/// <summary>Where a lane view's lanes and line lie: lane middles across, the line's height, and how far a millisecond of the chart moves a note.</summary>
public readonly record struct LaneGeometry(RectF Bounds, float LaneWidth, float Marker, float Line, float PixelsPerMs)
{
    public float LaneX(int lane) => Bounds.X + LaneWidth * (lane + 0.5f + (lane >= LaneView.LanesPerFigure ? 0.5f : 0));

    /// <summary>How high a note is: at the line once posed, and until then as far above it as it is ahead of the clock.</summary>
    public float NoteY(float time, float clock, bool posed) => posed ? Line : Line - Math.Max(0, time - clock) * PixelsPerMs;
}
