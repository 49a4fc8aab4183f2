/*
 * Fills two FileLog instances on the same folder from parallel calls and disposes both before the
 * shared file is read back, so that the shape, count and uniqueness of its lines show whether any
 * was torn, lost or repeated.
 */
using LabFisika.Engine.Platform;

namespace LabFisika.Desktop.Tests;

/// <summary>The developer log file.</summary>
public sealed class FileLogTests
{
    [Fact]
    public void Two_logs_on_one_folder_keep_every_line_of_both_whole()
    {
        using var dir = new TempFolder();
        const int Lines = 3000;

        // Two instances of the program on one data folder, writing at once.
        FileLog first = FileLog.Open(dir.Path);
        FileLog second = FileLog.Open(dir.Path);
        Parallel.Invoke(
            () => Fill(first, "satu"),
            () => Fill(second, "dua"));
        first.Dispose();
        second.Dispose();

        string[] written = File.ReadAllLines(Path.Combine(dir.Path, FileLog.FileName));
        Assert.All(written, line => Assert.Matches(@"^\d{4}-\d\d-\d\dT[\d:.]+Z INFO  (satu|dua) baris \d+ x+$", line));
        Assert.Equal(2 * Lines, written.Length);
        // Cuts off the timestamp and the level, " INFO  " being 7 characters, so that a line
        // written twice at different times counts as one.
        Assert.Equal(2 * Lines, written.Select(l => l[(l.IndexOf(" INFO  ", StringComparison.Ordinal) + 7)..]).Distinct(StringComparer.Ordinal).Count());

        static void Fill(FileLog log, string who)
        {
            for (int i = 0; i < Lines; i++)
            {
                log.Info($"{who} baris {i} {new string('x', 40 + (i % 200))}");
                if (i % 100 == 0)
                {
                    Thread.Sleep(1);
                }
            }
        }
    }
}
