using System.Globalization;
using Platform;
using Posebox.Analysis;
using Posebox.UI;

namespace Posebox.Scenes;

/// <summary>
/// The timing screen, over everything: a click track plays and the user taps along (Space, or
/// the pad); from how late the taps come against what was heard, the poses' offset is measured,
/// and "Save" keeps it in prefs.json as "poseOffsetMs". Opened from the list of keys. The music
/// pauses meanwhile and plays on after, if it played.
/// <para>
/// A tap is only seen at the frame after it, so its time is that frame's less half the frame
/// before: at the usual 30 frames a second that guess is up to 17 ms out either way, and with
/// taps on a grid that divides into frames (a click every 18 frames) it is out by the same
/// amount every tap, which no median removes. So while the screen is open the frames come at
/// <see cref="TapFrameRate"/> a second, and a tap is placed within a couple of milliseconds.
/// </para>
/// </summary>
public sealed class TimingPanel : Behaviour
{
    public const double Bpm = 100;

    /// <summary>Frames a second while the screen is open, so a tap's time is known closely.</summary>
    public const int TapFrameRate = 240;

    /// <summary>A counted tap this close to the estimate (seconds) is in step with the others.</summary>
    public const double InStep = 0.012;

    private const float CardWidth = 660;
    private const float CardHeight = 640;
    private const int ClickRate = 44100;
    private const int BeatsInTrack = 8;

    private readonly TapOffset _taps = new(60 / Bpm);
    private bool _resume;
    private int? _frameRate;
    private int? _logged;

    public SceneObject Card { get; private set; } = null!;

    public AudioSource Clicks { get; private set; } = null!;

    public Label Readout { get; private set; } = null!;

    public Label Current { get; private set; } = null!;

    public Label LastTap { get; private set; } = null!;

    public Button Save { get; private set; } = null!;

    /// <summary>The music player, paused while the clicks play.</summary>
    public MusicPlayerState? Player { get; set; }

    public TapOffset Taps => _taps;

    /// <summary>Builds the hidden panel on <paramref name="canvas"/> and a "Timing" button on the list of keys that opens it.</summary>
    public static TimingPanel Build(SceneObject canvas, KeysPanel.Parts keys, MusicPlayerState player)
    {
        var panelImage = Ui.Panel(canvas, "timingPanel", canvas.Rect with { X = 0, Y = 0 }, new Color(0, 0, 0, 0.8f));
        var node = panelImage.Owner;
        node.Layer = Theme.PanelLayer;

        // The shade takes taps, so nothing beneath is touched while the panel is open.
        node.AddComponent<Button>().Highlights = false;
        var panel = node.AddComponent<TimingPanel>();
        panel.Player = player;
        var card = Ui.Panel(node, "Card", new RectF(0, 0, CardWidth, CardHeight), Theme.Bar, 28).Owner;
        panel.Card = card;
        Ui.Text(card, "Heading", new RectF(0, 30, CardWidth, 56), "Timing", 40, Theme.Ink);
        Ui.Text(card, "Hint", new RectF(30, 96, CardWidth - 60, 40), "Tap with each click: Space, or the pad", 26, Theme.InkDim);
        var pad = Ui.Panel(card, "TapPad", new RectF((CardWidth - 240) / 2, 150, 240, 150), Theme.Accent, 30).Owner;
        Ui.Text(pad, "Caption", new RectF(0, 0, 240, 150), "Tap", 40, Theme.Ink);
        pad.AddComponent<TapPad>().Tapped += panel.Tap;
        panel.Readout = Ui.Text(card, "Readout", new RectF(30, 318, CardWidth - 60, 50), "", 32, Theme.Ink);
        panel.LastTap = Ui.Text(card, "LastTap", new RectF(30, 372, CardWidth - 60, 40), "", 26, Theme.InkDim);
        panel.Current = Ui.Text(card, "Current", new RectF(30, 420, CardWidth - 60, 40), "", 26, Theme.InkDim);
        var buttons = 500f;
        panel.Save = CardButton(card, "btnSaveTiming", 30, buttons, Theme.Accent, "Save");
        var reset = CardButton(card, "btnResetTiming", 245, buttons, Theme.Control, "Set to 0");
        var close = CardButton(card, "btnCloseTiming", 460, buttons, Theme.Control, "Close");
        panel.Save.Clicked.AddListener(panel.SaveOffset);
        reset.Clicked.AddListener(panel.ResetOffset);
        close.Clicked.AddListener(panel.Close);

        panel.Clicks = node.AddComponent<AudioSource>();
        panel.Clicks.PlayOnAwake = false;
        panel.Clicks.Loop = true;
        panel.Clicks.Clip = ClickTrack();

        var open = Ui.Button(keys.Card, "btnTiming", new RectF(keys.Card.Rect.Width - 200, 36, 176, 56), Theme.Control, null, null, 22);
        Ui.Text(open.Owner, "Caption", new RectF(0, 0, 176, 56), "Timing", 28, Theme.Ink);
        open.Clicked.AddListener(() =>
        {
            keys.Panel.Hide();
            panel.Open();
        });
        node.Hide();
        return panel;
    }

    public void Open()
    {
        Fit();
        Owner.Show();
        _resume = Player?.IsPlaying == true;
        if (_resume)
        {
            Player!.PauseMusic();
        }

        _frameRate ??= Time.TargetFrameRate;
        Time.TargetFrameRate = TapFrameRate;
        _taps.Reset();
        _logged = null;
        Clicks.Time = 0;
        Clicks.Play();
        Show(null);
    }

    public void Close()
    {
        Clicks.Stop();
        Owner.Hide();
        RestoreFrameRate();
        if (_resume)
        {
            _resume = false;
            Player?.PlayMusic();
        }
    }

    /// <summary>A tap now: its place in the click track as heard, a little before this frame, when the key or the finger came down.</summary>
    public void Tap()
    {
        if (!Clicks.IsPlaying)
        {
            return;
        }

        var latency = Owner.World?.Mixer?.OutputLatency ?? 0;
        var heard = Clicks.Time - latency - Time.UnscaledFrameTime / 2;
        var late = _taps.Tap(heard);
        if (_taps.Ready && _taps.OffsetMs != _logged)
        {
            // The reading, each time it changes: what the user saw, kept in the log.
            _logged = _taps.OffsetMs;
            Log.Info("Timing: the taps read " + Reading(_taps.OffsetMs) + " after " + _taps.Taps.ToString(CultureInfo.InvariantCulture) + " taps");
        }

        Show(late);
    }

    public void SaveOffset()
    {
        if (!_taps.Ready)
        {
            return;
        }

        Posebox.Settings.UserSettings.PoseOffset.Value = _taps.OffsetMs;
        Log.Info("Timing: the poses' offset is now " + _taps.OffsetMs.ToString(CultureInfo.InvariantCulture) + " ms (" + Posebox.Settings.UserSettings.PoseOffset.Name + " in prefs.json)");
        Close();
    }

    public void ResetOffset()
    {
        Posebox.Settings.UserSettings.PoseOffset.Value = 0;
        Show(null);
    }

    protected override void OnFrame()
    {
        Fit();
        var input = Owner.World!.Input;
        if (input.WentDown(Key.Space) || input.WentDown(Key.Enter))
        {
            Tap();
        }

        if (input.WentDown(Key.Escape))
        {
            Close();
        }
    }

    protected override void OnDestroyed() => RestoreFrameRate();

    private void RestoreFrameRate()
    {
        if (_frameRate is { } rate)
        {
            Time.TargetFrameRate = rate;
            _frameRate = null;
        }
    }

    /// <summary>The panel covers the canvas as it is now, its card in the middle.</summary>
    private void Fit()
    {
        if (Owner.Parent is not { } canvas)
        {
            return;
        }

        var width = canvas.Rect.Width;
        var height = canvas.Rect.Height;
        Owner.Rect = new RectF(0, 0, width, height);
        Card.Rect = new RectF((width - CardWidth) / 2, (height - CardHeight) / 2, CardWidth, CardHeight);
    }

    private void Show(double? late)
    {
        var culture = CultureInfo.InvariantCulture;
        if (_taps.Ready)
        {
            Readout.Text = "You tap " + Reading(_taps.OffsetMs);
        }
        else
        {
            var left = TapOffset.WarmUp + TapOffset.Needed - _taps.Taps;
            Readout.Text = _taps.Taps == 0 ? "Listen, then tap along" : left.ToString(culture) + (left == 1 ? " more tap" : " more taps");
        }

        LastTap.Text = late is { } l ? "That tap: " + TapText(l) : "";
        var now = (int)MusicPlayerState.UserOffset;
        Current.Text = "Now: " + Poses(now) + (_taps.Ready && _taps.OffsetMs != now ? "; Save: " + Poses(_taps.OffsetMs) : "");
        Save.Interactable = _taps.Ready;
    }

    /// <summary>
    /// The latest tap: until the estimate stands, how late it came; after, how it sits against
    /// the others, so steady taps read steady and a stray one says it was left out.
    /// </summary>
    private string TapText(double late)
    {
        var culture = CultureInfo.InvariantCulture;
        if (!_taps.Ready)
        {
            return Math.Round(Math.Abs(late) * 1000).ToString(culture) + " ms " + (late < 0 ? "early" : "late");
        }

        if (_taps.LastWasStray)
        {
            return "off the beat, left out";
        }

        var apart = late - _taps.Lateness;
        return Math.Abs(apart) <= InStep ? "in step"
            : Math.Round(Math.Abs(apart) * 1000).ToString(culture) + " ms " + (apart < 0 ? "ahead of" : "behind") + " the others";
    }

    private static Button CardButton(SceneObject card, string name, float x, float y, Color color, string caption)
    {
        var button = Ui.Button(card, name, new RectF(x, y, 170, 64), color, null, null, 22);
        Ui.Text(button.Owner, "Caption", new RectF(0, 0, 170, 64), caption, 28, Theme.Ink);
        return button;
    }

    /// <summary>How the taps sit against the clicks, for an offset: "40 ms late", "right on the click".</summary>
    private static string Reading(int offset) => offset == 0 ? "right on the click"
        : Math.Abs(offset).ToString(CultureInfo.InvariantCulture) + " ms " + (offset < 0 ? "late" : "early");

    private static string Poses(int offset) => offset == 0 ? "on time"
        : Math.Abs(offset).ToString(CultureInfo.InvariantCulture) + " ms " + (offset > 0 ? "earlier" : "later");

    /// <summary>Eight beats of a short high click, the first of each four louder, looped.</summary>
    private static AudioClip ClickTrack()
    {
        var beat = (int)Math.Round(ClickRate * 60 / Bpm);
        var samples = new float[beat * BeatsInTrack];
        var length = ClickRate / 40;
        for (var b = 0; b < BeatsInTrack; b++)
        {
            var level = b % 4 == 0 ? 0.8f : 0.5f;
            var frequency = b % 4 == 0 ? 2000.0 : 1500.0;
            for (var i = 0; i < length; i++)
            {
                var t = (double)i / ClickRate;
                samples[b * beat + i] = (float)(level * Math.Exp(-t * 180) * Math.Sin(2 * Math.PI * frequency * t));
            }
        }

        return new AudioClip("timing-clicks", samples, 1, ClickRate);
    }
}
