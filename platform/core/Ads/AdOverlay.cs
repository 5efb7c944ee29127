using System.Globalization;

namespace Platform;

/// <summary>
/// Draws the simulated ads over the app and runs their timers on real time: a banner strip at the
/// top, a full-screen interstitial that can be closed after a short count, and a rewarded video
/// that pays when its count-down ends and can be closed early without reward.
/// </summary>
public sealed class AdOverlay : Behaviour
{
    private static readonly Color Shade = new(0.02f, 0.02f, 0.05f, 0.94f);
    private static readonly Color Card = new(0.97f, 0.96f, 1f, 1f);
    private static readonly Color Ink = new(0.12f, 0.1f, 0.2f, 1f);
    private static readonly Color Brand = new(1f, 0.78f, 0.2f, 1f);

    private SceneObject _banner = null!;
    private SceneObject _interstitial = null!;
    private SceneObject _rewarded = null!;
    private Label _interstitialCount = null!;
    private Label _rewardedCount = null!;
    private SceneObject _closeInterstitial = null!;
    private double _interstitialReadyAt = double.NaN;
    private double _rewardedReadyAt = double.NaN;
    private double _bannerReadyAt = double.NaN;
    private double _shownAt;
    private int _lastCount = -1;
    private float _bannerHeight = 96;
    private bool _bannerAtTop = true;
    private float _laidOutWidth;
    private float _laidOutHeight;

    public bool InterstitialLoaded { get; private set; }

    public bool RewardedLoaded { get; private set; }

    public bool BannerShown => _banner.IsShown;

    public bool IsShowing => _interstitial.IsShown || _rewarded.IsShown;

    protected internal override void OnCreate()
    {
        var root = Owner;
        _banner = Panel(root, "Banner", new RectF(0, 0, 720, 96), new Color(0.98f, 0.97f, 0.92f, 1f));
        Text(_banner, "Tag", new RectF(16, 26, 64, 44), "AD", 26, Brand, new Color(0.2f, 0.16f, 0.05f, 1f));
        Text(_banner, "Line", new RectF(96, 0, 600, 96), "Posebox Premium: every character, no ads", 28, Color.Clear, Ink);
        _banner.Hide();

        _interstitial = FullScreen(root, "Interstitial");
        var card = Panel(_interstitial, "Card", new RectF(60, 300, 600, 640), Card);
        Text(card, "Sponsor", new RectF(0, 60, 600, 60), "Advertisement", 30, Color.Clear, new Color(0.45f, 0.42f, 0.55f, 1f));
        Text(card, "Headline", new RectF(0, 200, 600, 90), "Dance Arena 2", 56, Color.Clear, Ink);
        Text(card, "Pitch", new RectF(0, 300, 600, 60), "Battle your friends to the beat!", 30, Color.Clear, Ink);
        _interstitialCount = Text(card, "Count", new RectF(0, 520, 600, 60), "", 28, Color.Clear, new Color(0.45f, 0.42f, 0.55f, 1f));
        _closeInterstitial = CloseButton(_interstitial, "btnCloseInterstitial", CloseInterstitial);
        _interstitial.Hide();

        _rewarded = FullScreen(root, "Rewarded");
        var video = Panel(_rewarded, "Video", new RectF(40, 360, 640, 480), new Color(0.1f, 0.08f, 0.22f, 1f));
        Text(video, "Title", new RectF(0, 150, 640, 90), "Rhythm Quest", 56, Color.Clear, Color.White);
        Text(video, "Pitch", new RectF(0, 250, 640, 60), "Watch to unlock a character", 30, Color.Clear, Brand);
        _rewardedCount = Text(_rewarded, "Count", new RectF(0, 880, 720, 60), "", 32, Color.Clear, Color.White);
        CloseButton(_rewarded, "btnCloseRewarded", CloseRewardedEarly);
        _rewarded.Hide();
        FitCanvas();
    }

    /// <summary>
    /// Lays the ads out on the canvas as it is now: the banner across the first 720 units at the
    /// top or bottom, the full-screen ads centred and scaled down to fit, their shade over all of it.
    /// </summary>
    private void FitCanvas()
    {
        var width = Canvas.Width;
        var height = Canvas.Height;
        _laidOutWidth = width;
        _laidOutHeight = height;
        Owner.Rect = new RectF(0, 0, width, height);
        _banner.Rect = new RectF(0, _bannerAtTop ? 0 : height - _bannerHeight, 720, _bannerHeight);
        var scale = Math.Min(1f, Math.Min(width / 720f, height / 1280f));
        foreach (var panel in new[] { _interstitial, _rewarded })
        {
            panel.Rect = new RectF((width - 720) / 2, (height - 1280) / 2, 720, 1280);
            panel.Transform.LocalScale = new System.Numerics.Vector3(scale, scale, 1);
            var shade = panel.Find("Shade")!;
            shade.Rect = new RectF(-(width / scale - 720) / 2, -(height / scale - 1280) / 2, width / scale, height / scale);
        }
    }

    /// <summary>A full-screen ad: a portrait frame for its content over a shade that takes every tap.</summary>
    private static SceneObject FullScreen(SceneObject root, string name)
    {
        var panel = new SceneObject(name, root) { Rect = new RectF(0, 0, 720, 1280) };
        panel.AddComponent<PointerShield>();
        var shade = Panel(panel, "Shade", new RectF(0, 0, 720, 1280), Shade);
        shade.AddComponent<PointerShield>();
        return panel;
    }

    internal void LoadBanner(BannerSize size, BannerPosition position)
    {
        _bannerHeight = size == BannerSize.Large ? 150 : 96;
        _bannerAtTop = position == BannerPosition.Top;
        _banner.Rect = new RectF(0, _bannerAtTop ? 0 : Canvas.Height - _bannerHeight, 720, _bannerHeight);
        _bannerReadyAt = Now + AdNetwork.Settings.loadSeconds;
    }

    internal void LoadInterstitial()
    {
        InterstitialLoaded = false;
        _interstitialReadyAt = Now + AdNetwork.Settings.loadSeconds;
    }

    internal void LoadRewarded()
    {
        RewardedLoaded = false;
        _rewardedReadyAt = Now + AdNetwork.Settings.loadSeconds;
    }

    internal void ShowInterstitial()
    {
        InterstitialLoaded = false;
        _shownAt = Now;
        _lastCount = -1;
        _closeInterstitial.Hide();
        _interstitial.Show();
    }

    internal void ShowRewarded()
    {
        RewardedLoaded = false;
        _shownAt = Now;
        _lastCount = -1;
        _rewarded.Show();
    }

    protected internal override void OnFrame()
    {
        if (Canvas.Width != _laidOutWidth || Canvas.Height != _laidOutHeight)
        {
            FitCanvas();
        }

        var now = Now;
        _bannerReadyAt = Finish(_bannerReadyAt, now, () => _banner.Show());
        _interstitialReadyAt = Finish(_interstitialReadyAt, now, () => InterstitialLoaded = true);
        _rewardedReadyAt = Finish(_rewardedReadyAt, now, () => RewardedLoaded = true);

        if (_interstitial.IsShown)
        {
            var left = AdNetwork.Settings.interstitialCloseAfter - (now - _shownAt);
            if (left <= 0)
            {
                _closeInterstitial.Show();
                SetCount(_interstitialCount, 0, "");
            }
            else
            {
                SetCount(_interstitialCount, (int)Math.Ceiling(left), "You can close this in ");
            }
        }

        if (_rewarded.IsShown)
        {
            var left = AdNetwork.Settings.rewardedSeconds - (now - _shownAt);
            if (left <= 0)
            {
                _rewarded.Hide();
                AdNetwork.RaiseRewarded();
                AdNetwork.RaiseRewardedClosed();
                LoadRewarded();
            }
            else
            {
                SetCount(_rewardedCount, (int)Math.Ceiling(left), "Reward in ");
            }
        }
    }

    private double Now => Owner.World?.RealTime ?? 0;

    /// <summary>A pending load finishes at its time: filled, or failed and never retried.</summary>
    private static double Finish(double readyAt, double now, Action filled)
    {
        if (double.IsNaN(readyAt) || now < readyAt)
        {
            return readyAt;
        }

        if (AdNetwork.Settings.fill)
        {
            filled();
        }

        return double.NaN;
    }

    private void SetCount(Label label, int seconds, string prefix)
    {
        if (seconds != _lastCount)
        {
            _lastCount = seconds;
            label.Text = prefix.Length == 0 ? "" : prefix + seconds.ToString(CultureInfo.InvariantCulture);
        }
    }

    private void CloseInterstitial()
    {
        _interstitial.Hide();
        AdNetwork.RaiseInterstitialClosed();
    }

    private void CloseRewardedEarly()
    {
        _rewarded.Hide();
        AdNetwork.RaiseRewardedClosed();
        LoadRewarded();
    }

    private static SceneObject Panel(SceneObject parent, string name, RectF rect, Color color)
    {
        var node = new SceneObject(name, parent) { Rect = rect };
        var image = node.AddComponent<Image>();
        image.Fill = color;
        image.CornerRadius = rect.Width < 720 ? 24 : 0;
        return node;
    }

    private static Label Text(SceneObject parent, string name, RectF rect, string text, float size, Color back, Color ink)
    {
        var node = new SceneObject(name, parent) { Rect = rect };
        if (back.A > 0)
        {
            var image = node.AddComponent<Image>();
            image.Fill = back;
            image.CornerRadius = 8;
        }

        var label = node.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = ink;
        return label;
    }

    private static SceneObject CloseButton(SceneObject parent, string name, Action close)
    {
        var node = Panel(parent, name, new RectF(620, 40, 72, 72), new Color(1, 1, 1, 0.92f));
        node.GetComponent<Image>()!.CornerRadius = 36;
        var button = node.AddComponent<Button>();
        button.Clicked.AddListener(close);
        var label = node.AddComponent<Label>();
        label.Text = "X";
        label.FontSize = 34;
        label.Color = Ink;
        return node;
    }

    /// <summary>Takes every tap so nothing under a full-screen ad is touched.</summary>
    private sealed class PointerShield : Component, IPointerTarget
    {
    }
}
