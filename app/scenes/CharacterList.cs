using System.Text.RegularExpressions;
using Platform;
using Posebox.Figures;
using Posebox.UI;

namespace Posebox.Scenes;

/// <summary>
/// The character list screen: a scroll view of cards named Row0, Row1, ..., in as many columns as
/// fit its width at a card's least width. Each card shows the song's title across its top, the
/// character's bust, its name and the song's length, and the row's button: play, pause, or the
/// unlock that costs one video.
/// </summary>
public static partial class CharacterList
{
    /// <summary>A card's least width: two fit the one-column arrangement's 720 units.</summary>
    public const float RowWidth = 328;
    public const float RowHeight = 200;
    public const float Gap = 16;
    public const float Margin = 24;

    /// <summary>From the screen's top to the list's view: the heading's band.</summary>
    public const float HeadingHeight = 84;

    /// <summary>Where the card's text starts, right of the bust.</summary>
    private const float TextLeft = 104;

    public sealed class Parts
    {
        public required SelectCharacterState State { get; init; }

        public required ScrollView Scroll { get; init; }

        public required List<SelectCharItem> Rows { get; init; }

        public required SceneObject Root { get; init; }

        public required SceneObject Back { get; init; }

        public required List<CharacterCard> Cards { get; init; }
    }

    /// <summary>Characters to a line in a list this wide: as many cards as fit at their least width, at least one.</summary>
    public static int Columns(float width) => Math.Max(1, (int)((width - 2 * Margin + Gap) / (RowWidth + Gap)));

    /// <summary>Sizes the list to its area: the cards share its width, as many to a line as fit, and the view scrolls over the rest.</summary>
    public static void Fit(Parts parts, float width, float height)
    {
        parts.Root.Rect = new RectF(0, 0, width, height);
        parts.Back.Rect = new RectF(0, 0, width, height);
        parts.Scroll.Owner.Rect = new RectF(0, HeadingHeight, width, Math.Max(0, height - HeadingHeight));
        var columns = Columns(width);
        var cardWidth = Math.Max(RowWidth, (width - 2 * Margin - (columns - 1) * Gap) / columns);
        var lines = (parts.Rows.Count + columns - 1) / columns;
        var content = parts.Scroll.Content!;
        content.Rect = content.Rect with { Width = width, Height = lines * (RowHeight + Gap) + Margin };
        for (var i = 0; i < parts.Rows.Count; i++)
        {
            var row = parts.Rows[i].Owner;
            row.Rect = new RectF(Margin + i % columns * (cardWidth + Gap), i / columns * (RowHeight + Gap), cardWidth, RowHeight);
            FitCard(row, cardWidth);

            // The line about a song of the user's own is added to the card after it is built.
            parts.Cards[i].Status ??= row.Children.FirstOrDefault(c => c.Name == "ChartStatus")?.GetComponent<Label>();
            parts.Cards[i].View = parts.Scroll.Owner;
        }

        parts.State.columns = columns;
        parts.Scroll.VerticalNormalizedPosition = parts.Scroll.VerticalNormalizedPosition;
    }

    /// <summary>The first row whose card shows whole in the list's view, or -1 for none.</summary>
    public static int FirstShownRow(Parts parts)
    {
        var top = -parts.Scroll.Content!.Rect.Y;
        var bottom = top + parts.Scroll.Owner.Rect.Height;
        for (var i = 0; i < parts.Rows.Count; i++)
        {
            var rect = parts.Rows[i].Owner.Rect;
            if (rect.Y >= top - 0.5f && rect.Bottom <= bottom + 0.5f)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Scrolls the list so that the line of row <paramref name="index"/> is at the top of its view, or as near as the list goes.</summary>
    public static void ShowAtTop(Parts parts, int index)
    {
        if (index < 0 || index >= parts.Rows.Count)
        {
            return;
        }

        var overflow = parts.Scroll.Overflow;
        var y = parts.Rows[index].Owner.Rect.Y;
        parts.Scroll.VerticalNormalizedPosition = overflow <= 0 ? 1f : 1f - Math.Min(1f, y / overflow);
    }

    /// <summary>
    /// Places a card's parts for its width: the title across the top; the bust at the left with
    /// the mark of a song of the user's own on its corner and the playing bars at its foot;
    /// beside it the character's name (or the line about the user's song), the length with
    /// "Restore" (or the chart's progress) at its right; the row's button at the bottom right.
    /// </summary>
    public static void FitCard(SceneObject row, float width)
    {
        var text = width - TextLeft - 10;
        foreach (var part in row.Children)
        {
            part.Rect = part.Name switch
            {
                "txtSongName" => new RectF(14, 6, width - 28, 44),
                "Avatar" => new RectF(10, 52, 84, 138),
                "OwnMark" => new RectF(64, 56, 26, 26),
                "Playing" => new RectF(54, 158, 36, 28),
                "Subtitle" or "ChartStatus" => new RectF(TextLeft, 52, text, 36),
                "Length" => new RectF(TextLeft, 90, 80, 36),
                "btnRestore" => new RectF(width - 132, 90, 122, 36),
                "ChartProgress" => new RectF(width - 132, 102, 122, 12),
                "btnPlay" or "btnPause" => new RectF(width - 82, 148, 72, 40),
                "btnUnlock" => new RectF(width - 160, 148, 150, 40),
                _ => part.Rect,
            };
        }
    }

    public static Parts Build(SceneObject screens, RectF area, State state, IntParameter charId, GameContent content)
    {
        var root = Ui.Node(screens, "SelectCharScreen", new RectF(0, 0, area.Width, area.Height));
        root.AddComponent<CanvasGroup>();
        // Opaque: while the list is current nothing of the stage may show through it.
        var back = Ui.Panel(root, "ListBack", new RectF(0, 0, area.Width, area.Height), Theme.Backdrop).Owner;
        Ui.Text(root, "Heading", new RectF(Margin, 14, 400, 56), "Characters", 34, Theme.Ink, TextAlign.Left);

        var viewport = Ui.Node(root, "scrollRect", new RectF(0, HeadingHeight, area.Width, area.Height - HeadingHeight));
        var scroll = viewport.AddComponent<ScrollView>();
        var contentNode = Ui.Node(viewport, "Content", new RectF(0, 0, area.Width, 0));
        scroll.Content = contentNode;

        var screen = state.Add(root.AddComponent<SelectCharacterState>());
        screen.m_uiRoot = root;
        screen.scrollRect = scroll;
        screen.charId = charId;

        var rows = new List<SelectCharItem>();
        var cards = new List<CharacterCard>();
        for (var i = 0; i < content.Count; i++)
        {
            var (item, card) = Row(contentNode, i, charId, content);
            rows.Add(item);
            cards.Add(card);
        }

        root.Hide();
        var parts = new Parts { State = screen, Scroll = scroll, Rows = rows, Root = root, Back = back, Cards = cards };
        Fit(parts, area.Width, area.Height);
        return parts;
    }

    /// <summary>The character's name as its sound keys give it ("Hex Virus"), or its number past the cast.</summary>
    public static string CharacterName(int index)
    {
        var key = (Orvo.AudioList)(4 * index);
        var name = key.ToString();
        if (!name.EndsWith("Left", StringComparison.Ordinal))
        {
            return "Character " + (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        return WordStart().Replace(name[..^4], "$1 $2");
    }

    // Generated at build: an interpreted pattern is parsed on its first use, which is while the
    // Game scene is built, on the main thread.
    [GeneratedRegex("([a-z])([A-Z])", RegexOptions.CultureInvariant)]
    private static partial Regex WordStart();

    private static (SelectCharItem Item, CharacterCard Card) Row(SceneObject parent, int index, IntParameter charId, GameContent content)
    {
        var back = Ui.Panel(parent, "Row" + index, new RectF(0, 0, RowWidth, RowHeight), CharacterCard.Light, 22);
        var row = back.Owner;
        var click = row.AddComponent<Button>();
        click.TargetGraphic = back;

        var face = Ui.Node(row, "Avatar", new RectF(0, 0, 84, 138)).AddComponent<CardFace>();
        face.Look = CharacterLooks.For(index % CharacterLooks.Count);
        var name = Ui.Text(row, "txtSongName", new RectF(0, 0, RowWidth, 44), MusicPlayerState.Title(content.Songs[index].song?.Name ?? ""), 28, Color.Black, TextAlign.Left);
        var subtitle = Ui.Text(row, "Subtitle", new RectF(0, 0, RowWidth, 36), CharacterName(index), 26, CharacterCard.SubtleInk, TextAlign.Left);
        name.Ellipsis = true;
        subtitle.Ellipsis = true;
        var length = Ui.Text(row, "Length", new RectF(0, 0, 80, 36), "", 26, CharacterCard.SubtleInk, TextAlign.Left);
        var playing = Ui.Node(row, "Playing", new RectF(0, 0, 36, 28));
        playing.AddComponent<PlayingMark>();
        playing.Hide();

        var item = row.AddComponent<SelectCharItem>();
        item.index = index;
        item.txtSongName = name;
        item.charater = charId;
        var play = Ui.Button(row, "btnPlay", new RectF(0, 0, 72, 40), Theme.Accent, Glyph.Play, null, 20);
        var pause = Ui.Button(row, "btnPause", new RectF(0, 0, 72, 40), Theme.Second, Glyph.Pause, null, 20);
        var unlock = Ui.Button(row, "btnUnlock", new RectF(0, 0, 150, 40), Theme.Control, null, null, 20);
        Ui.Node(unlock.Owner, "LockIcon", new RectF(6, 1, 38, 38)).AddComponent<Icon>().Glyph = Glyph.Lock;
        Ui.Text(unlock.Owner, "Caption", new RectF(40, 0, 106, 40), "1 video", 26, Theme.Ink);
        play.Clicked.AddListener(item.OnPlayClick);
        pause.Clicked.AddListener(item.OnPauseClick);
        unlock.Clicked.AddListener(item.OnUnlockClick);
        item.btnPlay = play.Owner;
        item.btnPause = pause.Owner;
        item.btnUnlock = unlock.Owner;
        pause.Owner.Hide();
        unlock.Owner.Hide();

        // Last, so that it reads the row's buttons after the row has set them.
        var card = row.AddComponent(new CharacterCard
        {
            Item = item,
            Back = back,
            Subtitle = subtitle,
            Length = length,
            Face = face,
            Mark = playing,
            Song = content.Songs[index],
        });
        FitCard(row, RowWidth);
        return (item, card);
    }
}
