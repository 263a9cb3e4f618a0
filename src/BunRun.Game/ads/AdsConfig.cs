namespace BunRun.Game;

/// <summary>One advert format's mediation choice. Only the mediation type is read.</summary>
public sealed class AdsConfig
{
    public double maxAdsTime = 120;
    public double minAdsTime = 30;
    public int remainingSkipAds = 1;
    public AdsMediationType adsMediationType;

    public void DiceMediationType() { }
}
