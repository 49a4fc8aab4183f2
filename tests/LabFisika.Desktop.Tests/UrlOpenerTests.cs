/*
 * Pins down which strings SystemUrlOpener.TryValidate accepts and the exact text it hands back,
 * without opening anything.
 */
namespace LabFisika.Desktop.Tests;

/// <summary>Only web and mail links ever reach the system's opener.</summary>
[Trait("Category", "Window")]
public sealed class UrlOpenerTests
{
    /// <summary>
    /// The expected text is the normalised link: outer spaces go, an inner space becomes %20, and a
    /// bare host gains a closing slash.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/lab?x=1", "https://example.org/lab?x=1")]
    [InlineData("http://example.org", "http://example.org/")]
    [InlineData("mailto:guru@example.org?subject=Wiranta_Lab", "mailto:guru@example.org?subject=Wiranta_Lab")]
    [InlineData("  https://example.org/a b  ", "https://example.org/a%20b")]
    public void Web_and_mail_links_are_passed_on_escaped(string url, string expected)
    {
        Assert.True(SystemUrlOpener.TryValidate(url, out string? checkedUrl));
        Assert.Equal(expected, checkedUrl);
    }

    /// <summary>
    /// Covers other schemes, a local path, an option-like argument, a host without a scheme, and
    /// empty or null input.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.org/")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("--help")]
    [InlineData("example.org")]
    [InlineData("")]
    [InlineData(null)]
    public void Anything_else_is_refused(string? url)
    {
        Assert.False(SystemUrlOpener.TryValidate(url, out _));
    }
}
