namespace Platform;

/// <summary>
/// How the simulated ad network behaves: its key, whether ads fill, how long they take. The
/// settings asset "Ads" (Ads.json) of the app's resources.
/// </summary>
public sealed class AdSettings : SettingsAsset
{
    /// <summary>The application key handed to the network at start: 8 lowercase hexadecimal digits.</summary>
    public string appKey = "";

    /// <summary>Whether loads succeed; false makes every load fail, as with no ad inventory.</summary>
    public bool fill = true;

    /// <summary>Seconds of real time a load takes.</summary>
    public float loadSeconds = 1f;

    /// <summary>Seconds before an interstitial can be closed.</summary>
    public float interstitialCloseAfter = 3f;

    /// <summary>Seconds a rewarded video runs before it pays.</summary>
    public float rewardedSeconds = 5f;
}
