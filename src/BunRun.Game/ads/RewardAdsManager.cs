namespace BunRun.Game;

/// <summary>
/// The rewarded-advert facade. There is no advert network yet: every request is granted at once, so the
/// screens that offer a reward work end to end until real adverts arrive.
/// </summary>
public static class RewardAdsManager
{
    public static void ShowRewardAds(WatchVideoRewardType type, Action? onSuccess, Action? onFail)
    {
        onSuccess?.Invoke();
    }
}
