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
public readonly record struct AdSize(int Width, int Height)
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
        this.Code = code;
        this.Message = message;
    }

    public int Code { get; }

    public string Message { get; }

    public string GetMessage() => Message;

    public override string ToString() => $"Code: {Code}, Message: {Message}";
}

/// <summary>Who answered a load, for the log.</summary>
public sealed class ResponseInfo
{
    public ResponseInfo(string responseId, string adapter)
    {
        this.ResponseId = responseId;
        this.Adapter = adapter;
    }

    public string ResponseId { get; }

    public string Adapter { get; }

    public override string ToString() => $"Response ID: {ResponseId}, adapter: {Adapter}";
}

/// <summary>What a showing earned the app (a house ad earns nothing).</summary>
public readonly record struct AdValue(long Value, string CurrencyCode);

/// <summary>What a rewarded ad grants when it is watched to its end.</summary>
public readonly record struct Reward(double Amount, string Type);
