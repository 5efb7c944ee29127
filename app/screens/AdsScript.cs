using Platform;

/// <summary>
/// Starts the ad network, shows the banner and keeps an interstitial loaded; offers an interstitial
/// each time a screen opens, at most once every 45 seconds of real time.
/// </summary>
public class AdsScript : Behaviour
{
    public const float adFrequency = 45f;

    /// <summary>The earliest real-time clock reading at which the next interstitial may be tried.</summary>
    public static float showAdsNextTime = adFrequency;

    protected override void OnFirstFrame()
    {
        Log.Info("Ads: validating the integration");
        AdNetwork.ValidateIntegration();
        Log.Info(App.EngineVersion);
        Log.Info("Ads: starting the network");
        AdNetwork.Init(AdNetwork.Settings.appKey);
        Log.Info("Ads: loading the banner");
        AdNetwork.LoadBanner(BannerSize.Banner, BannerPosition.Top);
        Log.Info("Ads: loading an interstitial");
        AdNetwork.LoadInterstitial();
        AdNetwork.InterstitialClosed += OnInterstitialClosedEvent;
    }

    public static void showInterstitial()
    {
        var now = Platform.Time.RealTime;
        if (showAdsNextTime > now)
        {
            Log.Info("no non  no");
            return;
        }

        showAdsNextTime = Platform.Time.RealTime + adFrequency;
        Log.Info("Ads: interstitial requested");
        if (AdNetwork.IsInterstitialReady)
        {
            AdNetwork.ShowInterstitial();
            MusicPlayerState.instance!.PauseMusic();
        }
        else
        {
            Log.Info("Ads: the interstitial is not ready");
        }
    }

    private void OnInterstitialClosedEvent() => AdNetwork.LoadInterstitial();
}
