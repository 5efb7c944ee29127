using Platform;

namespace Posebox.UI;

/// <summary>
/// What a card of the character list shows of its row's state, read from the row itself: the
/// current character's card is dark, so its green song name stands out, the others light for
/// their black names; a locked card is greyer and its bust dimmed; the playing one has moving
/// bars beside the song's length. Every line on a card keeps a readable contrast against the
/// card's colour, whichever it is.
/// </summary>
public sealed class CharacterCard : Behaviour
{
    public static readonly Color Light = Color.FromHex("#dcd6f7");
    public static readonly Color Locked = Color.FromHex("#c9c3e0");
    public static readonly Color Dark = Color.FromHex("#2a2352");

    /// <summary>The lesser lines' colour on the light cards, and on the dark one.</summary>
    public static readonly Color SubtleInk = Color.FromHex("#4a4470");
    public static readonly Color SubtleInkOnDark = Theme.InkDim;

    /// <summary>A problem's line on the dark card: the light cards' red would be too dark on it.</summary>
    public static readonly Color ProblemOnDark = Color.FromHex("#ff8a80");

    /// <summary>A problem's line on a locked card, a darker red than the light card's.</summary>
    public static readonly Color ProblemOnLocked = Color.FromHex("#8c1d18");

    public SelectCharItem Item { get; set; } = null!;

    public Image Back { get; set; } = null!;

    public Label Subtitle { get; set; } = null!;

    public Label Length { get; set; } = null!;

    public CardFace Face { get; set; } = null!;

    public SceneObject Mark { get; set; } = null!;

    /// <summary>The list's view, outside which the bust is not drawn.</summary>
    public SceneObject? View { get; set; }

    /// <summary>The line that stands for the subtitle while a song of the user's own is worked on.</summary>
    public Label? Status { get; set; }

    /// <summary>The song whose length the card shows; the user's own song can replace it.</summary>
    public SongData? Song { get; set; }

    private AudioClip? _timed;

    public bool IsCurrent => Item.txtSongName.Color == SelectCharItem.Current;

    public bool IsLocked => Item.btnUnlock.IsShown;

    public bool IsPlaying => Item.btnPause.IsShown;

    protected override void OnShown() => Refresh();

    protected override void OnFrame() => Refresh();

    /// <summary>Brings the card's colours, bust, mark and length into line with the row.</summary>
    public void Refresh()
    {
        var current = IsCurrent;
        var locked = IsLocked;
        Back.Fill = current ? Dark : locked ? Locked : Light;
        var subtle = current ? SubtleInkOnDark : SubtleInk;
        Subtitle.Color = subtle;
        Length.Color = subtle;
        Face.Dimmed = locked;
        if (View != null)
        {
            var card = Owner.WorldRect;
            var view = View.WorldRect;
            Face.OutOfView = card.Bottom <= view.Y || card.Y >= view.Bottom;
        }

        Mark.SetShown(IsPlaying);
        if (Status != null)
        {
            var shown = Status.Color;
            var problem = shown == Posebox.Mine.OwnSongRow.Problem || shown == ProblemOnDark || shown == ProblemOnLocked;
            Status.Color = !problem ? subtle : current ? ProblemOnDark : locked ? ProblemOnLocked : Posebox.Mine.OwnSongRow.Problem;
        }

        var clip = Song?.song;
        if (!ReferenceEquals(clip, _timed))
        {
            _timed = clip;
            Length.Text = clip == null ? "" : TimeReadout.Format(clip.Length);
        }
    }
}
