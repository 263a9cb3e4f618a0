namespace BunRun.Game;

/// <summary>The advert formats the network serves.</summary>
public enum AdFormatKind { Interstitial, Rewarded, Banner, AppOpen }

/// <summary>Why a load or a show did not work.</summary>
public enum AdErrorCode { NoFill, NetworkError, InvalidAdUnit, NotReady, AlreadyShowing, DisplayFailed, NotInitialized }

/// <summary>What the network says about one advert (loaded, shown or paid).</summary>
public sealed class AdInfo
{
    public AdInfo(string adUnitIdentifier, string adFormat, string networkName, double revenue)
    {
        AdUnitIdentifier = adUnitIdentifier;
        AdFormat = adFormat;
        NetworkName = networkName;
        Revenue = revenue;
    }

    public string AdUnitIdentifier { get; }
    /// <summary>"INTER", "REWARDED", "BANNER" or "APPOPEN".</summary>
    public string AdFormat { get; }
    public string NetworkName { get; }
    /// <summary>What the impression paid, in US dollars (0 before it is shown).</summary>
    public double Revenue { get; }
}

public sealed class AdErrorInfo
{
    public AdErrorInfo(AdErrorCode code, string message) { Code = code; Message = message; }
    public AdErrorCode Code { get; }
    public string Message { get; }
}

/// <summary>The reward a rewarded advert grants once it has been watched to the end.</summary>
public sealed class AdReward
{
    public AdReward(string label, int amount) { Label = label; Amount = amount; }
    public string Label { get; }
    public int Amount { get; }
}

/// <summary>Handed to the initialised listeners.</summary>
public sealed class AdSdkConfiguration
{
    public AdSdkConfiguration(string sdkKey) { SdkKey = sdkKey; }
    public string SdkKey { get; }
}

public enum BannerPosition { BottomCenter, TopCenter }

public enum AdOrientation { Portrait, Landscape }

/// <summary>Targeting of an app-open request; the local network reads nothing of it.</summary>
public sealed class AdRequest
{
    public static readonly AdRequest Default = new();
}

/// <summary>A paid app-open impression: the value in millionths of the currency unit.</summary>
public readonly record struct AdValue(string CurrencyCode, long Value);

/// <summary>An app-open advert that failed, with the network's message.</summary>
public sealed class AdError
{
    public AdError(string message) { Message = message; }
    public string Message { get; }
    public string GetMessage() => Message;
}
