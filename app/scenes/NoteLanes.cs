using Platform;
using Posebox.Figures;
using Posebox.UI;

namespace Posebox.Scenes;

/// <summary>
/// The test screen's side: the character's card (portrait, name, song, tempo and poses) beside
/// the lanes of the chart's next notes. It draws into whatever rectangle it is given, the card
/// to the left of the lanes where the rectangle is wide and above them where it is tall.
/// </summary>
public static class NoteLanes
{
    /// <summary>The card's width beside the lanes, or its height above them.</summary>
    public const float CardWidth = 232;

    public const float CardHeight = 144;

    private const float Gap = 16;

    public sealed class Parts
    {
        public required SceneObject Root { get; init; }

        public required LaneView Lanes { get; init; }

        public required SongCard Card { get; init; }
    }

    public static Parts Build(SceneObject parent, RectF area)
    {
        var root = Ui.Node(parent, "NoteLanes", area);
        var cardNode = Ui.Panel(root, "Card", new RectF(0, 0, CardWidth, area.Height), Theme.Bar.WithAlpha(0.86f), 18).Owner;
        var portrait = Ui.Node(cardNode, "Portrait", new RectF(12, 12, CardWidth - 24, 120)).AddComponent<Portrait>();
        var name = Ui.Text(cardNode, "txtName", new RectF(14, 140, CardWidth - 28, 34), "", 26, Theme.InkDim, TextAlign.Left);
        var title = Ui.Text(cardNode, "txtTitle", new RectF(14, 174, CardWidth - 28, 40), "", 30, Theme.Ink, TextAlign.Left);
        var tempo = Ui.Text(cardNode, "txtTempo", new RectF(14, 214, CardWidth - 28, 32), "", 26, Theme.InkDim, TextAlign.Left);
        var poses = Ui.Text(cardNode, "txtPoses", new RectF(14, 246, CardWidth - 28, 32), "", 26, Theme.InkDim, TextAlign.Left);
        name.Ellipsis = true;
        title.Ellipsis = true;
        tempo.Ellipsis = true;
        poses.Ellipsis = true;
        var card = cardNode.AddComponent<SongCard>();
        card.Portrait = portrait;
        card.Who = name;
        card.Song = title;
        card.Tempo = tempo;
        card.Poses = poses;

        var lanes = Ui.Node(root, "Lanes", new RectF(CardWidth + Gap, 0, area.Width - CardWidth - Gap, area.Height)).AddComponent<LaneView>();
        var parts = new Parts { Root = root, Lanes = lanes, Card = card };
        Fit(parts, area);
        return parts;
    }

    /// <summary>Hands the side what it shows: the player's chart and the stage's tempo.</summary>
    public static void Follow(Parts parts, MusicPlayerState player, StageBeat beat)
    {
        parts.Lanes.Player = player;
        parts.Card.Player = player;
        parts.Card.Beat = beat;
    }

    /// <summary>Places the side in <paramref name="area"/> (in its parent's units); none hides it.</summary>
    public static void Fit(Parts parts, RectF? area)
    {
        if (area is not { } rect || rect.Width < 200 || rect.Height < 160)
        {
            parts.Root.Hide();
            return;
        }

        parts.Root.Show();
        parts.Root.Rect = rect;
        var card = parts.Card.Owner;
        var lanes = parts.Lanes.Owner;
        var portrait = parts.Card.Portrait.Owner;
        var texts = new[] { parts.Card.Who.Owner, parts.Card.Song.Owner, parts.Card.Tempo.Owner, parts.Card.Poses.Owner };
        var heights = new[] { 32f, 40f, 32f, 32f };
        if (rect.Width >= rect.Height * 1.2f)
        {
            // Wide: the card stands to the left, its portrait over the three lines.
            card.Rect = new RectF(0, 0, CardWidth, rect.Height);
            lanes.Rect = new RectF(CardWidth + Gap, 0, rect.Width - CardWidth - Gap, rect.Height);
            var portraitHeight = Math.Clamp(rect.Height - 160, 48, CardWidth - 24);
            portrait.Rect = new RectF(12, 12, CardWidth - 24, portraitHeight);
            var y = 12 + portraitHeight + 6;
            for (var i = 0; i < texts.Length; i++)
            {
                texts[i].Rect = new RectF(14, y, CardWidth - 28, heights[i]);
                y += heights[i];
            }
        }
        else
        {
            // Tall: the card is a strip over the lanes, the portrait at its left.
            card.Rect = new RectF(0, 0, rect.Width, CardHeight);
            lanes.Rect = new RectF(0, CardHeight + Gap, rect.Width, rect.Height - CardHeight - Gap);
            portrait.Rect = new RectF(12, 12, CardHeight - 24, CardHeight - 24);
            var x = CardHeight;
            var y = 4f;
            for (var i = 0; i < texts.Length; i++)
            {
                texts[i].Rect = new RectF(x, y, rect.Width - x - 14, heights[i]);
                y += heights[i];
            }
        }
    }
}
