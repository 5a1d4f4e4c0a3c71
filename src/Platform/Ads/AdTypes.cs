namespace Empina.Platform.Ads;

/// <summary>How the advertising service behaves in this run.</summary>
public enum AdServiceMode
{
    /// <summary>Ads load in a moment.</summary>
    Normal,

    /// <summary>Ads load in about three seconds (a slow network), so the loading windows are seen.</summary>
    Slow,

    /// <summary>Every load fails, so the failure paths are seen.</summary>
    Fail,

    /// <summary>No ad is loaded or shown, and nothing offers one.</summary>
    Off,
}

/// <summary>The kinds of ad the service serves.</summary>
public enum AdFormat
{
    Banner,
    Interstitial,
    Rewarded,
}

/// <summary>Where a banner sits on the screen.</summary>
public enum AdPosition
{
    Top,
    Bottom,
    TopLeft,
    TopRight,
    BottomLeft,
    BottomRight,
    Center,
}

/// <summary>A banner's size in density-independent points.</summary>
public readonly record struct AdSize(int width, int height)
{
    /// <summary>The standard banner, 320 × 50.</summary>
    public static readonly AdSize Banner = new(320, 50);
}

/// <summary>What an ad is asked for with: keywords the service may match its ads to.</summary>
public sealed class AdRequest
{
    public readonly HashSet<string> Keywords = new(StringComparer.Ordinal);
}

/// <summary>Why a load or a showing failed.</summary>
public sealed class AdError
{
    public AdError(int code, string message)
    {
        this.code = code;
        this.message = message;
    }

    public int code { get; }

    public string message { get; }

    public string GetMessage() => message;

    public override string ToString() => $"Code: {code}, Message: {message}";
}

/// <summary>Who answered a load, for the log.</summary>
public sealed class ResponseInfo
{
    public ResponseInfo(string responseId, string adapter)
    {
        this.responseId = responseId;
        this.adapter = adapter;
    }

    public string responseId { get; }

    public string adapter { get; }

    public override string ToString() => $"Response ID: {responseId}, adapter: {adapter}";
}

/// <summary>What a showing earned the app (a house ad earns nothing).</summary>
public readonly record struct AdValue(long value, string currencyCode);

/// <summary>What a rewarded ad grants when it is watched to its end.</summary>
public readonly record struct Reward(double amount, string type);
