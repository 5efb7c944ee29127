using System.Text.RegularExpressions;

namespace Platform;

/// <summary>
/// A simulated ad network with the operations a mobile ad SDK offers: banner, interstitial and
/// rewarded video, their ready flags, and closed and rewarded events delivered on the main thread.
/// Ads are drawn in the window by <see cref="AdOverlay"/>. Loads finish after a set time of real
/// time and fill or not as the settings say, so tests can make an ad available or not.
/// </summary>
public static partial class AdNetwork
{
    private static AdOverlay? _overlay;

    /// <summary>The layer the ads are drawn in, over the app; a panel that must cover the banner too sits above it.</summary>
    public const int Layer = 100;

    public static AdSettings Settings { get; private set; } = new();

    public static bool Initialized { get; private set; }

    public static bool IsInterstitialReady => Initialized && _overlay is { InterstitialLoaded: true };

    public static bool IsRewardedVideoAvailable => Initialized && _overlay is { RewardedLoaded: true };

    /// <summary>Whether an interstitial or a rewarded video covers the screen.</summary>
    public static bool IsShowing => _overlay is { IsShowing: true };

    public static event Action? InterstitialClosed;

    public static event Action<AdPlacement>? RewardedVideoRewarded;

    public static event Action? RewardedVideoClosed;

    /// <summary>Forgets everything, for a new run or a test; listeners stay.</summary>
    public static void Reset(AdSettings settings)
    {
        Settings = settings;
        Initialized = false;
        if (_overlay != null && !_overlay.IsDestroyed)
        {
            _overlay.Owner.World?.Destroy(_overlay.Owner);
        }

        _overlay = null;
    }

    public static void ValidateIntegration() =>
        Log.Info("Ad network integration: simulated network " + App.Version + ", fill " + (Settings.fill ? "on" : "off") + ", loads take " + Settings.loadSeconds + " s");

    /// <summary>Starts the network with the application key; a malformed key refuses the start, and nothing ever loads.</summary>
    public static void Init(string appKey)
    {
        if (!KeyPattern().IsMatch(appKey ?? ""))
        {
            Log.Error("Ad network refused to start: the application key must be 8 lowercase hexadecimal digits");
            return;
        }

        var world = World.Current ?? throw new InvalidOperationException("the ad network needs a running world");
        if (_overlay == null || _overlay.IsDestroyed)
        {
            var root = new SceneObject("Ads") { Layer = Layer, SurvivesSceneLoads = true, Rect = new RectF(0, 0, 720, 1280) };
            _overlay = root.AddComponent<AdOverlay>();
            world.Add(root);
        }

        Initialized = true;
        _overlay.LoadRewarded();
    }

    public static void LoadBanner(BannerSize size, BannerPosition position)
    {
        if (Initialized)
        {
            _overlay!.LoadBanner(size, position);
        }
    }

    public static void LoadInterstitial()
    {
        if (Initialized)
        {
            _overlay!.LoadInterstitial();
        }
    }

    public static void ShowInterstitial()
    {
        if (IsInterstitialReady)
        {
            _overlay!.ShowInterstitial();
        }
    }

    public static void ShowRewardedVideo()
    {
        if (IsRewardedVideoAvailable)
        {
            _overlay!.ShowRewarded();
        }
    }

    internal static void RaiseInterstitialClosed() => InterstitialClosed?.Invoke();

    internal static void RaiseRewarded() => RewardedVideoRewarded?.Invoke(new AdPlacement("DefaultRewardedVideo", "Unlock", 1));

    internal static void RaiseRewardedClosed() => RewardedVideoClosed?.Invoke();

    [GeneratedRegex("^[0-9a-f]{8}$")]
    private static partial Regex KeyPattern();
}
