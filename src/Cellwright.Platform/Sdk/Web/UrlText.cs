using System.Text.RegularExpressions;

namespace Cellwright.Platform.Sdk.Web;

/// <summary>Addresses as the log may show them: a user name and password in one are never written out.</summary>
public static class UrlText
{
    // The user information of any address in the text: from "scheme://" up to the last '@' before the path.
    private static readonly Regex UserInfo = new(@"(?<=\b[A-Za-z][A-Za-z0-9+.\-]*://)[^/?#\s]*@",
        RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(100));

    /// <summary>The text with the credentials of every address in it replaced by "***".</summary>
    public static string Redact(string? text) => string.IsNullOrEmpty(text) ? text ?? "" : UserInfo.Replace(text, "***@");
}
