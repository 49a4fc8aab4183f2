using LabFisika.Engine.Platform;

namespace LabFisika.Desktop.Tests;

/// <summary>
/// Both systems' launchers sit behind the one check: the same table of URLs is accepted and refused
/// whichever system the program runs on, and a refused one never reaches the launcher.
/// </summary>
public sealed class PlatformUrlTests
{
    public static TheoryData<string, string, string?> Table()
    {
        (string Url, string? Passed)[] urls =
        [
            ("https://example.org/lab?x=1", "https://example.org/lab?x=1"),
            ("http://example.org", "http://example.org/"),
            ("mailto:guru@example.org", "mailto:guru@example.org"),
            ("https://example.org/\"a b\"&calc", "https://example.org/%22a%20b%22&calc"),
            ("file:///C:/Windows/System32/calc.exe", null),
            ("C:\\Windows\\System32\\calc.exe", null),
            ("\\\\server\\share\\run.exe", null),
            ("javascript:alert(1)", null),
            ("ms-settings:privacy", null),
            ("ftp://example.org/", null),
            ("--help", null),
        ];
        var data = new TheoryData<string, string, string?>();
        foreach (string platform in new[] { "linux", "windows" })
        {
            foreach ((string url, string? passed) in urls)
            {
                data.Add(platform, url, passed);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Table))]
    public void The_same_urls_reach_each_systems_launcher(string platform, string url, string? passed)
    {
        DesktopPlatform system = platform == "windows" ? DesktopPlatform.Windows : DesktopPlatform.Linux;
        Assert.IsType<SystemUrlOpener>(system.UrlOpener(new MemoryLog()));
        var log = new MemoryLog();
        using var launcher = new HeldLauncher(system.Urls);
        new SystemUrlOpener(log, launcher).Open(url);

        if (passed is null)
        {
            Assert.True(log.Contains("URL refused"), $"'{url}' was not refused on {platform}");
            Assert.False(launcher.Launched.Wait(0), $"'{url}' reached the {platform} launcher");
        }
        else
        {
            Assert.True(launcher.Launched.Wait(TimeSpan.FromSeconds(30)), $"'{url}' never reached the {platform} launcher");
            Assert.Equal(passed, launcher.Url);
        }
    }

    [Theory]
    [InlineData("file:///C:/Windows/System32/calc.exe")]
    [InlineData("ms-settings:privacy")]
    [InlineData("https://example.org/a b")]
    public void The_windows_launcher_hands_the_shell_nothing_but_a_checked_web_or_mail_url(string url)
    {
        // The shell would run a file or another scheme's handler: the launcher refuses them itself too.
        var log = new MemoryLog();
        new WindowsUrlLauncher().Launch(url, log);
        Assert.True(log.Contains("URL refused"), string.Join('\n', log.Lines));
    }

    /// <summary>Records what would be launched and launches nothing: no browser opens in a test.</summary>
    private sealed class HeldLauncher(IUrlLauncher real) : IUrlLauncher, IDisposable
    {
        public ManualResetEventSlim Launched { get; } = new();

        public string? Url { get; private set; }

        public string Name => real.Name;

        public void Launch(string checkedUrl, ILog log)
        {
            Url = checkedUrl;
            Launched.Set();
        }

        public void Dispose() => Launched.Dispose();
    }
}
