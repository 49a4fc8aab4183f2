/*
 * Pins down which links UrlPolicy accepts, the escaped form it returns, and the words that must
 * appear in its reason for a refusal. TryAccept is tested directly with accepted and refused
 * texts, while Admit is tested for what it adds: a warning in the log when a link is refused. The
 * reasons are matched by a single word, so the messages may be reworded as long as that word
 * stays.
 */
using LabFisika.Engine.Platform;

namespace LabFisika.Engine.Tests.Platform;

/// <summary>Only web and mail links that are safe to hand on ever reach the system's opener.</summary>
public sealed class UrlPolicyTests
{
    private static readonly string Long = "https://example.org/" + new string('a', UrlPolicy.MaxLength - 20);

    [Theory]
    [InlineData("https://example.org/lab?x=1", "https://example.org/lab?x=1")]
    [InlineData("http://example.org", "http://example.org/")]
    [InlineData("mailto:guru@example.org?subject=Wiranta_Lab", "mailto:guru@example.org?subject=Wiranta_Lab")]
    [InlineData("mailto:?subject=Wiranta_Lab", "mailto:?subject=Wiranta_Lab")]
    [InlineData("  https://example.org/a b  ", "https://example.org/a%20b")]
    [InlineData("https://github.com/ChrisDill/Raylib-cs", "https://github.com/ChrisDill/Raylib-cs")]
    public void Web_and_mail_links_are_passed_on_escaped(string url, string expected)
    {
        // Surrounding spaces are trimmed and an inner space becomes %20, while a bare host gains
        // its final slash.
        Assert.True(UrlPolicy.TryAccept(url, out string? checkedUrl, out _));
        Assert.Equal(expected, checkedUrl);
    }

    [Fact]
    public void A_url_of_the_longest_length_is_accepted_and_one_more_character_is_not()
    {
        Assert.Equal(UrlPolicy.MaxLength, Long.Length);
        Assert.True(UrlPolicy.TryAccept(Long, out _, out _));
        // The extra letter needs no escaping, so length alone decides this refusal.
        Assert.False(UrlPolicy.TryAccept(Long + "b", out _, out string reason));
        Assert.Contains("longer", reason, StringComparison.Ordinal);

        // Escaping can make a short text long: the escaped form is held to the same length.
        Assert.False(UrlPolicy.TryAccept("https://example.org/" + new string(' ', 1000) + "x", out _, out _));
    }

    [Theory]
    [InlineData("file:///etc/passwd", "scheme")]
    [InlineData("javascript:alert(1)", "scheme")]
    [InlineData("ftp://example.org/", "scheme")]
    [InlineData("/usr/bin/xterm", "scheme")]
    [InlineData("--help", "absolute")]
    [InlineData("example.org", "absolute")]
    [InlineData("", "empty")]
    [InlineData("   ", "empty")]
    [InlineData(null, "empty")]
    [InlineData("https://example.org/\nLocation: x", "control")]
    [InlineData("https://example.org/\u0000", "control")]
    [InlineData("\thttps://example.org/", "control")]
    [InlineData("https://example.org/\u0085", "control")]
    [InlineData("https://example.org/\u202Egpj.exe", "direction")]
    [InlineData("mailto:guru@example.org\r\nBcc: x@example.org?subject=Wiranta_Lab", "control")]
    [InlineData("mailto:guru@example.org?attach=/etc/passwd", "attachment")]
    [InlineData("mailto:guru@example.org?subject=Wiranta_Lab&ATTACHMENT=%7E/.ssh/id_rsa", "attachment")]
    public void Anything_else_is_refused_with_its_reason(string? url, string reason)
    {
        Assert.False(UrlPolicy.TryAccept(url, out string? checkedUrl, out string why));
        // A refused link yields null, so a caller cannot go on with a half-checked address.
        Assert.Null(checkedUrl);
        Assert.Contains(reason, why, StringComparison.Ordinal);
    }

    [Fact]
    public void A_refusal_is_logged_on_one_line_with_its_control_characters_shown_escaped()
    {
        var log = new MemoryLog();
        // The line break would otherwise start a second log line that looks like a genuine error
        // entry.
        Assert.False(UrlPolicy.Admit("https://example.org/\n[error] forged", log, out _));
        (LogLevel level, string message) = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, level);
        Assert.DoesNotContain('\n', message);
        Assert.Contains("\\u000A[error] forged", message, StringComparison.Ordinal);

        Assert.True(UrlPolicy.Admit("https://example.org/", log, out _));
        // The count is still one: accepting a link adds nothing to the log.
        Assert.Single(log.Lines);
    }
}
