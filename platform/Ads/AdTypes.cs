namespace RampRush.Platform.Ads;

/// <summary>The advert formats the network serves.</summary>
public enum AdFormat
{
    AppOpen,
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

/// <summary>A banner's size in canvas units.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard banner, 320 x 50.</summary>
    public static AdSize Banner { get; } = new(320, 50);

    /// <summary>The medium rectangle, 300 x 250.</summary>
    public static AdSize MediumRectangle { get; } = new(300, 250);

    public override string ToString() => $"{Width}x{Height}";
}

/// <summary>One ad request: targeting keywords and nothing else.</summary>
public sealed class AdRequest
{
    private readonly List<string> _keywords = new();

    /// <summary>Keywords in the order they were first added (a set: duplicates are ignored).</summary>
    public IReadOnlyList<string> Keywords => _keywords;

    public AdRequest AddKeyword(string keyword)
    {
        if (!string.IsNullOrEmpty(keyword) && !_keywords.Contains(keyword))
        {
            _keywords.Add(keyword);
        }
        return this;
    }
}

/// <summary>Why a load or a show did not happen.</summary>
public sealed class AdError(int code, string message)
{
    public const int InternalError = 0;
    public const int InvalidRequest = 1;
    public const int NetworkError = 2;
    public const int NoFill = 3;
    public const int AlreadyShown = 10;
    public const int AdDestroyed = 11;
    public const int AnotherAdShowing = 12;
    public const int ShowFailed = 13;

    public int Code { get; } = code;

    public string Message { get; } = message;

    public string GetMessage() => Message;

    public override string ToString() => $"{Message} (code {Code})";
}

/// <summary>What an impression earned: a currency code and a value in millionths of its unit.</summary>
public readonly record struct AdValue(string CurrencyCode, long Value);

/// <summary>The reward a rewarded advert grants when watched to its end.</summary>
public readonly record struct Reward(string Type, double Amount);

/// <summary>Whether requests are to be treated as directed at children.</summary>
public enum ChildDirectedTreatment
{
    Unspecified,
    True,
    False,
}

/// <summary>Settings that apply to every request of the run.</summary>
public sealed class RequestConfiguration
{
    public ChildDirectedTreatment TagForChildDirectedTreatment { get; set; } = ChildDirectedTreatment.Unspecified;

    /// <summary>Highest content rating of adverts served ("G", "PG", "T", "MA"); empty for no limit.</summary>
    public string MaxAdContentRating { get; set; } = "";
}

/// <summary>Handed to the initialisation callback: the state of each ad source.</summary>
public sealed class InitializationStatus(IReadOnlyDictionary<string, string> adapters)
{
    public IReadOnlyDictionary<string, string> Adapters { get; } = adapters;
}
