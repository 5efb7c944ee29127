using Platform;
using Posebox.UI;

namespace Posebox.Scenes;

/// <summary>The music bar: the song's title and the volume, the progress slider with elapsed and total time, and the transport.</summary>
public static class MusicBar
{
    public sealed class Parts
    {
        public required SceneObject Root { get; init; }

        public required Label SongName { get; init; }

        public required Slider Time { get; init; }

        public required Label Elapsed { get; init; }

        public required Label Total { get; init; }

        public required Toggle Shuffle { get; init; }

        public required Button Previous { get; init; }

        public required Button Play { get; init; }

        public required Button Pause { get; init; }

        public required Button Next { get; init; }

        public required Toggle Loop { get; init; }

        public required VolumeControl Volume { get; init; }

        public required SceneObject Back { get; init; }

        public required SceneObject Edge { get; init; }

        public required SceneObject Speaker { get; init; }
    }

    /// <summary>
    /// Puts the bar in <paramref name="area"/>, at least 720 units wide: the title, the progress
    /// slider and the line of the transport take the width, the volume stays at the right end,
    /// shuffle and loop at the two ends and the other three in the middle.
    /// </summary>
    public static void Fit(Parts parts, RectF area)
    {
        var w = area.Width;
        parts.Root.Rect = area;
        parts.Back.Rect = new RectF(0, 0, w, area.Height);
        parts.Edge.Rect = new RectF(0, 0, w, 3);
        parts.SongName.Owner.Rect = new RectF(40, 14, w - 320, 52);
        parts.Speaker.Rect = new RectF(w - 268, 20, 40, 40);
        parts.Volume.Owner.Rect = new RectF(w - 218, 20, 124, 40);
        parts.Volume.Readout!.Owner.Rect = new RectF(w - 72, 20, 66, 40);
        parts.Elapsed.Owner.Rect = new RectF(16, 82, 92, 40);
        parts.Time.Owner.Rect = new RectF(124, 82, w - 248, 40);
        parts.Total.Owner.Rect = new RectF(w - 108, 82, 92, 40);
        var middle = w / 2;
        parts.Shuffle.Owner.Rect = new RectF(40, 160, 88, 88);
        parts.Previous.Owner.Rect = new RectF(middle - 202, 160, 100, 88);
        parts.Play.Owner.Rect = new RectF(middle - 60, 144, 120, 120);
        parts.Pause.Owner.Rect = new RectF(middle - 60, 144, 120, 120);
        parts.Next.Owner.Rect = new RectF(middle + 102, 160, 100, 88);
        parts.Loop.Owner.Rect = new RectF(w - 128, 160, 88, 88);
    }

    public static Parts Build(SceneObject canvas, RectF area)
    {
        var bar = Ui.Node(canvas, "MusicBar", area);
        var back = Ui.Panel(bar, "BarBack", new RectF(0, 0, area.Width, area.Height), Theme.Bar).Owner;
        var edge = Ui.Panel(bar, "BarEdge", new RectF(0, 0, area.Width, 3), Theme.BarEdge).Owner;
        var songName = Ui.Text(bar, "txtSongName", new RectF(40, 14, 400, 52), "", 38, Theme.Ink, TextAlign.Left);
        songName.Ellipsis = true;

        // The volume shares the title's line: a speaker (crossed out while the music is off), a short slider and the percentage.
        var speaker = Ui.Node(bar, "VolumeIcon", new RectF(452, 20, 40, 40)).AddComponent<Icon>();
        speaker.Glyph = Glyph.Speaker;
        speaker.Scale = 0.8f;
        speaker.Color = Theme.InkDim;
        speaker.Owner.AddComponent<MusicOffMark>();
        // The handle stands out past the slider's ends by its radius; the percentage keeps clear of it.
        var volumeNode = Ui.Node(bar, "sldVolume", new RectF(502, 20, 124, 40));
        var volumeSlider = volumeNode.AddComponent<Slider>();
        volumeSlider.FillColor = Theme.Second;
        volumeSlider.HandleColor = Theme.Ink;
        var volume = volumeNode.AddComponent<VolumeControl>();
        volume.Slider = volumeSlider;
        volume.Readout = Ui.Text(bar, "txtVolume", new RectF(648, 20, 66, 40), "", 26, Theme.InkDim, TextAlign.Left);

        // The slider seeks: a press or a drag on it moves the song and its chart.
        var elapsed = Ui.Text(bar, "txtElapsed", new RectF(16, 82, 92, 40), "0:00", 26, Theme.InkDim, TextAlign.Right);
        var sliderNode = Ui.Node(bar, "sldTime", new RectF(124, 82, 472, 40));
        var slider = sliderNode.AddComponent<Slider>();
        slider.FillColor = Theme.Accent;
        slider.HandleColor = Theme.Ink;
        slider.ValueText = TimeReadout.Format;
        var total = Ui.Text(bar, "txtTotal", new RectF(612, 82, 92, 40), "0:00", 26, Theme.InkDim, TextAlign.Left);
        var readout = bar.AddComponent<TimeReadout>();
        readout.Slider = slider;
        readout.Elapsed = elapsed;
        readout.Total = total;

        var shuffle = Ui.Toggle(bar, "tglShuffle", new RectF(40, 160, 88, 88), Glyph.Shuffle, Theme.Second, Theme.Control);
        var previous = Ui.EffectButton<Button>(bar, "btnPrevious", new RectF(158, 160, 100, 88), Theme.Control, Glyph.Previous, 44);
        var play = Ui.EffectButton<Button>(bar, "btnPlayMusic", new RectF(300, 144, 120, 120), Theme.Accent, Glyph.Play, 60);
        var pause = Ui.EffectButton<Button>(bar, "btnPauseMusic", new RectF(300, 144, 120, 120), Theme.Accent, Glyph.Pause, 60);
        pause.Owner.Hide();
        var next = Ui.EffectButton<Button>(bar, "btnNext", new RectF(462, 160, 100, 88), Theme.Control, Glyph.Next, 44);
        var loop = Ui.Toggle(bar, "tglLoop", new RectF(592, 160, 88, 88), Glyph.Loop, Theme.Second, Theme.Control);

        var parts = new Parts
        {
            Root = bar,
            SongName = songName,
            Time = slider,
            Elapsed = elapsed,
            Total = total,
            Shuffle = shuffle,
            Previous = previous,
            Play = play,
            Pause = pause,
            Next = next,
            Loop = loop,
            Volume = volume,
            Back = back,
            Edge = edge,
            Speaker = speaker.Owner,
        };
        Fit(parts, area);
        return parts;
    }
}
