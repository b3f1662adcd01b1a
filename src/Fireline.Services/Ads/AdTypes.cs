using System.Globalization;
using System.Text;

namespace Fireline.Services.Ads;

/// <summary>
/// One ad request. <see cref="Extras"/> carries network extras; the one this stand-in reads is
/// <see cref="CollapsibleExtra"/> ("top" or "bottom"): a banner loaded with it comes up expanded with a collapse control.
/// </summary>
public sealed class AdRequest
{
    public const string CollapsibleExtra = "collapsible";

    public Dictionary<string, string> Extras { get; } = new(StringComparer.Ordinal);
    public HashSet<string> Keywords { get; } = new(StringComparer.Ordinal);

    /// <summary>Asks for a collapsible banner that collapses towards this edge ("top" or "bottom").</summary>
    public AdRequest WithCollapsible(string edge = "bottom")
    {
        Extras[CollapsibleExtra] = edge;
        return this;
    }

    internal bool WantsCollapsible(out bool towardsTop)
    {
        towardsTop = false;
        if (!Extras.TryGetValue(CollapsibleExtra, out string? edge)) return false;
        towardsTop = string.Equals(edge, "top", StringComparison.OrdinalIgnoreCase);
        return true;
    }
}

public enum AdSizeKind { Standard, AnchoredAdaptive, Custom }

/// <summary>
/// A banner size in canvas units. <see cref="Banner"/> is 320x50 and <see cref="MediumRectangle"/> 300x250; an
/// anchored adaptive size spans the width it was made for (<see cref="FullWidth"/>: the whole canvas, resolved when
/// the banner is laid out) with a height that grows with that width.
/// </summary>
public readonly record struct AdSize(int Width, int Height, AdSizeKind Kind = AdSizeKind.Custom)
{
    /// <summary>Width value meaning "the full width of the screen".</summary>
    public const int FullWidth = -1;

    public static readonly AdSize Banner = new(320, 50, AdSizeKind.Standard);
    public static readonly AdSize LargeBanner = new(320, 100, AdSizeKind.Standard);
    public static readonly AdSize MediumRectangle = new(300, 250, AdSizeKind.Standard);
    public static readonly AdSize Leaderboard = new(728, 90, AdSizeKind.Standard);

    /// <summary>An anchored adaptive banner for the current orientation at this width (or <see cref="FullWidth"/>).</summary>
    public static AdSize AnchoredAdaptive(int width) =>
        new(width, width == FullWidth ? 0 : AdaptiveHeight(width), AdSizeKind.AnchoredAdaptive);

    public bool IsFullWidth => Width == FullWidth;

    /// <summary>Adaptive banners stay a strip: 15% of the width, between a phone banner (50) and a leaderboard (90).</summary>
    public static int AdaptiveHeight(float width) => Math.Clamp((int)MathF.Round(width * 0.15f), 50, 90);

    /// <summary>The size on a canvas this wide (full-width sizes take the canvas width).</summary>
    public (float width, float height) Resolve(float canvasWidth)
    {
        if (Kind == AdSizeKind.AnchoredAdaptive)
        {
            float w = IsFullWidth ? canvasWidth : Width;
            return (w, AdaptiveHeight(w));
        }
        return (Width, Height);
    }

    public override string ToString() => Kind == AdSizeKind.AnchoredAdaptive && IsFullWidth ? "adaptive full width" : $"{Width}x{Height}";
}

/// <summary>Where a banner sits on the screen.</summary>
public enum AdPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center, Custom }

/// <summary>An error of a show or a form: a code, a domain and a message.</summary>
public class AdError
{
    public const string SdkDomain = "fireline.ads";

    public AdError(int code, string message, string domain = SdkDomain)
    {
        Code = code;
        Message = message;
        Domain = domain;
    }

    public int Code { get; }
    public string Message { get; }
    public string Domain { get; }

    public int GetCode() => Code;
    public string GetMessage() => Message;
    public string GetDomain() => Domain;

    public override string ToString() => $"Code: {Code}, Message: {Message}, Domain: {Domain}";
}

/// <summary>Why a load failed, with the response information of the attempt.</summary>
public sealed class LoadAdError : AdError
{
    public const int InternalError = 0;
    public const int InvalidRequest = 1;
    public const int NetworkError = 2;
    public const int NoFill = 3;

    public LoadAdError(int code, string message, ResponseInfo? response = null) : base(code, message)
        => ResponseInfo = response ?? ResponseInfo.Empty;

    public ResponseInfo ResponseInfo { get; }

    public ResponseInfo GetResponseInfo() => ResponseInfo;
}

public enum AdValuePrecision { Unknown, Estimated, PublisherProvided, Precise }

/// <summary>What an impression earned: <see cref="Value"/> in millionths of <see cref="CurrencyCode"/>.</summary>
public readonly record struct AdValue(long Value, string CurrencyCode, AdValuePrecision Precision)
{
    public override string ToString() => $"{Value} {CurrencyCode}";
}

/// <summary>What a rewarded ad pays when it has been watched to the end.</summary>
public readonly record struct Reward(string Type, double Amount)
{
    public override string ToString() => $"{Amount.ToString(CultureInfo.InvariantCulture)} {Type}";
}

/// <summary>Which source answered a load, for logs.</summary>
public sealed class ResponseInfo
{
    internal static readonly ResponseInfo Empty = new("", "", "", 0);

    internal ResponseInfo(string responseId, string adUnitId, string creativeId, long latencyMs)
    {
        ResponseId = responseId;
        AdUnitId = adUnitId;
        CreativeId = creativeId;
        LatencyMs = latencyMs;
    }

    public string ResponseId { get; }
    public string AdUnitId { get; }
    public string CreativeId { get; }
    public long LatencyMs { get; }
    public string MediationAdapterClassName => MediationAdapters.HouseAdapterName;

    public string GetResponseId() => ResponseId;

    public override string ToString()
    {
        if (ResponseId.Length == 0) return "{}";
        var b = new StringBuilder();
        b.Append("{ Response ID: ").Append(ResponseId)
            .Append(", Ad unit: ").Append(AdUnitId)
            .Append(", Creative: ").Append(CreativeId)
            .Append(", Adapter: ").Append(MediationAdapterClassName)
            .Append(", Latency: ").Append(LatencyMs).Append(" ms }");
        return b.ToString();
    }
}

/// <summary>A house-ad creative as the live-ops server fills it.</summary>
internal sealed record AdCreative(string Id, string Title, string Body, string Color, int Seconds);

/// <summary>The ad formats the fill endpoint knows.</summary>
internal enum AdFormat { Interstitial, Rewarded, RewardedInterstitial, Banner }
