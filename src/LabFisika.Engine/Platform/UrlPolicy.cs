using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;

namespace LabFisika.Engine.Platform;

/// <summary>
/// Which URLs may be handed to the system's browser or mail client: absolute http and https URLs
/// with a host, and mailto URLs, at most <see cref="MaxLength"/> characters, with no control
/// character and no bidirectional override anywhere, and no mailto header that asks the mail
/// client to attach a file. Pure: the openers log the refusals.
/// </summary>
public static class UrlPolicy
{
    /// <summary>Longest URL accepted, before and after escaping; browsers and mail clients differ past this.</summary>
    public const int MaxLength = 2048;

    /// <summary>
    /// Accepts <paramref name="url"/> (surrounding spaces ignored) and gives it in its escaped form,
    /// or refuses it and says why.
    /// </summary>
    public static bool TryAccept(string? url, [NotNullWhen(true)] out string? checkedUrl, out string reason)
    {
        checkedUrl = null;
        if (string.IsNullOrWhiteSpace(url))
        {
            reason = "empty";
            return false;
        }

        if (url.Length > MaxLength)
        {
            reason = string.Create(CultureInfo.InvariantCulture, $"longer than {MaxLength} characters");
            return false;
        }

        foreach (char c in url)
        {
            if (char.IsControl(c))
            {
                reason = string.Create(CultureInfo.InvariantCulture, $"control character U+{(int)c:X4}");
                return false;
            }

            if (c is (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069') or '\u200E' or '\u200F')
            {
                reason = string.Create(CultureInfo.InvariantCulture, $"direction mark U+{(int)c:X4}");
                return false;
            }
        }

        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out Uri? uri))
        {
            reason = "not an absolute URL";
            return false;
        }

        bool web = uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps;
        if (!web && uri.Scheme != Uri.UriSchemeMailto)
        {
            reason = $"scheme '{uri.Scheme}' (only http, https and mailto)";
            return false;
        }

        if (web && string.IsNullOrEmpty(uri.Host))
        {
            reason = "no host";
            return false;
        }

        if (!web && AsksForAttachment(uri.Query))
        {
            reason = "mailto asks for an attachment";
            return false;
        }

        string escaped = uri.AbsoluteUri;
        if (escaped.Length > MaxLength)
        {
            reason = string.Create(CultureInfo.InvariantCulture, $"longer than {MaxLength} characters once escaped");
            return false;
        }

        checkedUrl = escaped;
        reason = "";
        return true;
    }

    /// <summary><see cref="TryAccept"/>, writing a refusal to <paramref name="log"/>: what every opener does first.</summary>
    public static bool Admit(string? url, ILog log, [NotNullWhen(true)] out string? checkedUrl)
    {
        if (TryAccept(url, out checkedUrl, out string reason))
        {
            return true;
        }

        log.Warn($"URL refused ({reason}): '{ForLog(url)}'");
        return false;
    }

    /// <summary>The URL as a log may show it: control characters as \uXXXX, cut short past 200 characters.</summary>
    public static string ForLog(string? url)
    {
        if (url is null)
        {
            return "(none)";
        }

        var sb = new StringBuilder(Math.Min(url.Length, 210));
        foreach (char c in url)
        {
            if (sb.Length >= 200)
            {
                sb.Append(string.Create(CultureInfo.InvariantCulture, $"… ({url.Length} characters)"));
                break;
            }

            if (char.IsControl(c) || c is (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069') or '\u200E' or '\u200F')
            {
                sb.Append(string.Create(CultureInfo.InvariantCulture, $"\\u{(int)c:X4}"));
            }
            else
            {
                sb.Append(c);
            }
        }

        return sb.ToString();
    }

    // Some mail clients attach a local file named in the URL: never let a link choose one.
    private static bool AsksForAttachment(string query)
    {
        foreach (string part in query.TrimStart('?').Split('&'))
        {
            string name = Uri.UnescapeDataString(part.Split('=')[0]).Trim();
            if (name.StartsWith("attach", StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }
}
