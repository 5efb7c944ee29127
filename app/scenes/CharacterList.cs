using System.Text.RegularExpressions;
using Platform;
using Posebox.UI;

namespace Posebox.Scenes;

/// <summary>The character list screen: a scroll view of rows, two to a line, named Row0, Row1, ...</summary>
public static partial class CharacterList
{
    public const float RowWidth = 328;
    public const float RowHeight = 132;
    public const float Gap = 16;
    public const float Margin = 24;

    public sealed class Parts
    {
        public required SelectCharacterState State { get; init; }

        public required ScrollView Scroll { get; init; }

        public required List<SelectCharItem> Rows { get; init; }

        public required SceneObject Root { get; init; }

        public required SceneObject Back { get; init; }
    }

    /// <summary>Sizes the list to its area; the rows keep their size and the view scrolls further in a short area.</summary>
    public static void Fit(Parts parts, float width, float height)
    {
        parts.Root.Rect = new RectF(0, 0, width, height);
        parts.Back.Rect = new RectF(0, 0, width, height);
        parts.Scroll.Owner.Rect = new RectF(0, 100, width, height - 100);
        parts.Scroll.VerticalNormalizedPosition = parts.Scroll.VerticalNormalizedPosition;
    }

    public static Parts Build(SceneObject screens, RectF area, State state, IntParameter charId, GameContent content)
    {
        var root = Ui.Node(screens, "SelectCharScreen", new RectF(0, 0, area.Width, area.Height));
        root.AddComponent<CanvasGroup>();
        // Opaque: while the list is current nothing of the stage may show through it.
        var back = Ui.Panel(root, "ListBack", new RectF(0, 0, area.Width, area.Height), Theme.Backdrop).Owner;
        Ui.Text(root, "Heading", new RectF(Margin, 20, 400, 56), "Characters", 34, Theme.Ink, TextAlign.Left);

        var viewport = Ui.Node(root, "scrollRect", new RectF(0, 100, area.Width, area.Height - 100));
        var scroll = viewport.AddComponent<ScrollView>();
        var lines = (content.Count + 1) / 2;
        var contentNode = Ui.Node(viewport, "Content", new RectF(0, 0, area.Width, Margin + lines * (RowHeight + Gap)));
        scroll.Content = contentNode;

        var screen = state.Add(root.AddComponent<SelectCharacterState>());
        screen.m_uiRoot = root;
        screen.scrollRect = scroll;
        screen.charId = charId;

        var rows = new List<SelectCharItem>();
        for (var i = 0; i < content.Count; i++)
        {
            rows.Add(Row(contentNode, i, charId, content));
        }

        root.Hide();
        return new Parts { State = screen, Scroll = scroll, Rows = rows, Root = root, Back = back };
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

    private static SelectCharItem Row(SceneObject parent, int index, IntParameter charId, GameContent content)
    {
        var x = Margin + index % 2 * (RowWidth + Gap);
        var y = index / 2 * (RowHeight + Gap);
        var card = Ui.Panel(parent, "Row" + index, new RectF(x, y, RowWidth, RowHeight), Color.FromHex("#dcd6f7"), 22);
        var row = card.Owner;
        var click = row.AddComponent<Button>();
        click.TargetGraphic = card;

        // The song's title and the character's name on two lines beside the number; the row's
        // button below them on the right.
        var avatar = Ui.Panel(row, "Avatar", new RectF(14, 16, 52, 52), Theme.Control, 26);
        Ui.Text(avatar.Owner, "Number", new RectF(0, 0, 52, 52), (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 26, Theme.Ink);
        var name = Ui.Text(row, "txtSongName", new RectF(76, 8, RowWidth - 84, 50), MusicPlayerState.Title(content.Songs[index].song?.Name ?? ""), 28, Color.Black, TextAlign.Left);
        name.Shadow = new Color(1, 1, 1, 0.35f);
        name.Ellipsis = true;
        Ui.Text(row, "Subtitle", new RectF(76, 54, RowWidth - 84, 32), CharacterName(index), 26, Color.FromHex("#5b5480"), TextAlign.Left).Ellipsis = true;

        var item = row.AddComponent<SelectCharItem>();
        item.index = index;
        item.txtSongName = name;
        item.charater = charId;
        var buttons = new RectF(RowWidth - 84, 88, 72, 38);
        var play = Ui.Button(row, "btnPlay", buttons, Theme.Accent, Glyph.Play, null, 19);
        var pause = Ui.Button(row, "btnPause", buttons, Theme.Second, Glyph.Pause, null, 19);
        var unlock = Ui.Button(row, "btnUnlock", new RectF(RowWidth - 150, 88, 138, 38), Theme.Control, null, null, 19);
        Ui.Node(unlock.Owner, "LockIcon", new RectF(8, 0, 38, 38)).AddComponent<Icon>().Glyph = Glyph.Lock;
        Ui.Text(unlock.Owner, "Caption", new RectF(44, 0, 90, 38), "Watch", 26, Theme.Ink);
        play.Clicked.AddListener(item.OnPlayClick);
        pause.Clicked.AddListener(item.OnPauseClick);
        unlock.Clicked.AddListener(item.OnUnlockClick);
        item.btnPlay = play.Owner;
        item.btnPause = pause.Owner;
        item.btnUnlock = unlock.Owner;
        pause.Owner.Hide();
        unlock.Owner.Hide();
        return item;
    }
}
