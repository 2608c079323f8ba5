namespace Zephyrunner.Protocol;

/// <summary>The addresses the maker's services answer on, relative to their base address.</summary>
public static class ServicePaths
{
    /// <summary>The promotion catalogue: {"slots": [{"slotid", "adurl", "imgurl"}, ...]}.</summary>
    public const string Catalogue = "/ad/1.json";

    /// <summary>Where the catalogue's banner images and the house ads' creatives are served from.</summary>
    public const string Art = "/promo/";

    /// <summary>POST an <see cref="AdRequest"/>; the answer is an <see cref="AdAnswer"/>.</summary>
    public const string AdRequest = "/ads/v1/request";

    /// <summary>POST an <see cref="AdEvent"/>; the answer is an <see cref="AdEventAnswer"/>.</summary>
    public const string AdEvents = "/ads/v1/events";

    /// <summary>GET: 200 with a <see cref="HealthAnswer"/> while the service is up.</summary>
    public const string Health = "/health";

    /// <summary>Largest request body the services read; anything longer is refused with 400.</summary>
    public const int MaxRequestBytes = 16 * 1024;

    /// <summary>Joins a base address ("http://host:port", with or without a trailing slash) and a path.</summary>
    public static string Join(string baseAddress, string path) => baseAddress.TrimEnd('/') + path;
}
