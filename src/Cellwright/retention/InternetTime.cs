using System.Collections;
using System.Globalization;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Sdk.Web;

namespace Cellwright.Retention;

/// <summary>Receives the date: the time and whether it is only the device's clock (no network).</summary>
public delegate void InternetTimeCallback(DateTime time, bool isDeviceTime);

/// <summary>
/// A date the player cannot set by moving the device clock: the "date" header of a web server's reply,
/// asked off the main thread and delivered on it by a routine of the asking component.
/// </summary>
public static class InternetTime
{
    public const string DatePattern = "ddd, dd MMM yyyy HH:mm:ss 'GMT'";

    /// <summary>The time server settings of the world the game runs in.</summary>
    public static TimeServerSettings Settings(World world) => world.Services.GetOrAdd<TimeServerSettings>();

    /// <summary>A server date before this can't be the present: the game did not exist yet.</summary>
    public static readonly DateTime EarliestUtc = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Nor can one a century later; every date the game works out from one stays far inside DateTime.</summary>
    public static readonly DateTime LatestUtc = EarliestUtc.AddYears(100);

    public static void GetInternetTimeSafe(Behaviour instance, InternetTimeCallback? callback)
    {
        if (!instance.isActiveAndEnabled) return;
        instance.StartCoroutine(SetRequest(callback));
    }

    public static IEnumerator SetRequest(InternetTimeCallback? callback)
    {
        var world = World.Current;
        var settings = Settings(world);
        var request = Create(settings.Address, world.Services.Get<WebRequestOptions>().Timeout).SendWebRequest();
        yield return request;

        DateTime result;
        bool deviceTime = false;
        if (request.isNetworkError)
        {
            Debug.Log("InternetTime: " + UrlText.Redact(request.error));
            result = world.Clock.Now;
            deviceTime = true;
        }
        else
        {
            string? header = request.GetResponseHeader("date");
            if (!TryParseUtc(header, out var utc))
            {
                // No usable date: nothing is delivered and the caller stays as it was.
                Debug.LogError("InternetTime: the reply from " + UrlText.Redact(request.url) + " has " + (header == null ? "no date header" : "a date header that can't be read: '" + header + "'"));
                yield break;
            }
            if (!IsPlausible(utc))
            {
                // A date that can't be now is no network time at all: the same as a date that can't be read.
                Debug.LogError("InternetTime: the reply from " + UrlText.Redact(request.url) + " has a date that can't be the present: '" + header + "'");
                yield break;
            }
            result = ToLocal(utc, settings.TimeZone);
        }
        callback?.Invoke(result, deviceTime);
    }

    /// <summary>The header's instant (RFC 7231 fixed form, UTC) as a local time of the zone (the device's own when null).</summary>
    public static bool TryParseDate(string? header, out DateTime local, TimeZoneInfo? zone = null)
    {
        local = default;
        if (!TryParseUtc(header, out var utc)) return false;
        local = ToLocal(utc, zone);
        return true;
    }

    /// <summary>True for an instant inside the years the game can be played in (see <see cref="EarliestUtc"/>).</summary>
    public static bool IsPlausible(DateTime utc) => utc >= EarliestUtc && utc < LatestUtc;

    private static bool TryParseUtc(string? header, out DateTime utc)
    {
        utc = default;
        if (header == null) return false;
        if (!DateTime.TryParseExact(header.Trim(), DatePattern, CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out utc))
            return false;
        utc = DateTime.SpecifyKind(utc, DateTimeKind.Utc);
        return true;
    }

    private static DateTime ToLocal(DateTime utc, TimeZoneInfo? zone) =>
        DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(utc, zone ?? TimeZoneInfo.Local), DateTimeKind.Local);

    /// <summary>A request to the address, or an already failed one when the address may not be used.</summary>
    internal static WebRequest Create(string address, TimeSpan timeout)
    {
        if (string.IsNullOrWhiteSpace(address) || address.Equals("off", StringComparison.OrdinalIgnoreCase))
            return WebRequest.Failed(address, "no time server is set");
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri))
            return WebRequest.Failed(address, "the time server address '" + address + "' is not an address");
        // A plain-HTTP answer could be altered on the way: only this machine may be asked without TLS.
        bool secure = uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback);
        if (!secure)
            return WebRequest.Failed(address, "the time server must be an https address, not '" + address + "'");
        var request = WebRequest.Get(uri.ToString());
        request.timeout = timeout;
        return request;
    }
}

/// <summary>
/// A world's time server: the content's address, the host's replacement for it (the desktop's
/// CELLWRIGHT_TIME_SERVER; "off" asks no one) and the zone the server's UTC date is shown in.
/// </summary>
public sealed class TimeServerSettings
{
    /// <summary>The time server. Set from the content; HTTPS, or plain HTTP only to this machine.</summary>
    public string Server { get; set; } = "";

    /// <summary>When set, replaces the content's address.</summary>
    public string? AddressOverride { get; set; }

    /// <summary>The zone dates are shown in; the device's own unless a test sets one.</summary>
    public TimeZoneInfo? TimeZone { get; set; }

    public string Address => AddressOverride ?? Server;
}
