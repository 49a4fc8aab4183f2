using LabFisika.Engine.Platform;

namespace LabFisika.Desktop;

/// <summary>
/// For tests only: with <see cref="Variable"/> set to a file, every URL that the policy accepts is
/// appended there, one a line, instead of being opened; refusals are logged as by the system
/// opener. Never chosen unless the variable is set.
/// </summary>
public sealed class UrlLogOpener(string path, ILog log) : IUrlOpener
{
    public const string Variable = "LABFISIKA_URL_LOG";

    /// <summary>The opener a run uses: this one when the variable names a file, else <paramref name="system"/>.</summary>
    public static IUrlOpener Choose(ILog log, IUrlOpener system)
    {
        string? path = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrWhiteSpace(path))
        {
            return system;
        }

        log.Warn($"{Variable} is set: URLs are written to '{path}', not opened (a test run)");
        return new UrlLogOpener(path, log);
    }

    public void Open(string url)
    {
        if (!UrlPolicy.Admit(url, log, out string? checkedUrl))
        {
            return;
        }

        try
        {
            File.AppendAllText(path, checkedUrl + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"cannot write the URL log '{path}': {e.Message}");
        }
    }
}
