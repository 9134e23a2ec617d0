namespace DeadAxle.Game.Services.Promotion;

/// <summary>Where the list of advertised apps comes from, where taps lead, and the limits on what is downloaded.</summary>
public static class PromoSettings
{
    /// <summary>The list server of the maker; a run points elsewhere with <see cref="FetchUrlVariable"/>.</summary>
    public const string DefaultFetchUrl = "https://promo.deadaxle.example/v1/icons.json";

    /// <summary>Environment variable that replaces the list address for a run.</summary>
    public const string FetchUrlVariable = "DEADAXLE_PROMO_URL";

    /// <summary>The store's app-details page; the app's identifier follows in the query.</summary>
    public const string StoreDetailsAddress = "https://play.google.com/store/apps/details";

    /// <summary>A list is a few records; anything bigger is not one.</summary>
    public const long MaxListBytes = 256 * 1024;

    /// <summary>Records kept from one list; the panel shows a handful and each one costs a download.</summary>
    public const int MaxRecords = 64;

    public const long MaxIconBytes = 1024 * 1024;
    public const int MaxIconPixels = 1024;
    /// <summary>Icons are kept at the size they are drawn at (150 reference pixels on a window up to 1.7 times the reference).</summary>
    public const int ShownIconPixels = 256;

    /// <summary>The list address for this run: the environment's, when set, else the maker's.</summary>
    public static string FetchUrl(Func<string, string?>? environment = null)
    {
        var value = (environment ?? Environment.GetEnvironmentVariable)(FetchUrlVariable);
        return string.IsNullOrWhiteSpace(value) ? DefaultFetchUrl : value.Trim();
    }
}
