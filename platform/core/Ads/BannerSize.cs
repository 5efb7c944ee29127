namespace Platform;

public enum BannerSize
{
    Banner,
    Large,
}

public enum BannerPosition
{
    Top,
    Bottom,
}

/// <summary>What the network says about a reward; the app trusts the event and does not read it.</summary>
public sealed record AdPlacement(string Name, string RewardName, int RewardAmount);
