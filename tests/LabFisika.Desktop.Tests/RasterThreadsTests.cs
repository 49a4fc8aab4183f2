using System.Diagnostics;

namespace LabFisika.Desktop.Tests;

/// <summary>
/// The program asks Mesa's software rasteriser for its own number of threads, in the C library's
/// environment before the window exists, and leaves the number alone when the user set one or
/// every frame is drawn whole.
/// </summary>
public sealed class RasterThreadsTests
{
    [Theory]
    [InlineData(null, null, "2")]
    [InlineData("6", null, null)]
    [InlineData("0", null, null)]
    [InlineData(null, "1", null)]
    [InlineData(null, "0", "2")]
    public void The_thread_count_is_set_unless_the_user_chose_one_or_every_frame_is_drawn_whole(string? threads, string? everyFrame, string? expected)
    {
        var env = new Dictionary<string, string?> { [RasterThreads.Variable] = threads, [FrameDrawDecision.EveryFrameVariable] = everyFrame };
        Assert.Equal(expected, RasterThreads.Choose(name => env.GetValueOrDefault(name)));
    }
}

/// <summary>The count asked for is the count the running window's driver starts.</summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class RasterThreadsWindowTests(WindowFixture fixture)
{
    [SkippableTheory]
    [InlineData(null, RasterThreads.Patching)]
    [InlineData("3", 3)]
    public void The_running_window_has_as_many_rasteriser_threads_as_asked(string? threads, int expected)
    {
        string display = fixture.RequireDisplay();
        using var dir = new TempFolder();
        using Process p = DesktopProgram.Start(
            ["--scene", "main", "--window", "640x480", "--frames", "3000", "--data-dir", dir.File("data")],
            display,
            new Dictionary<string, string?> { [RasterThreads.Variable] = threads, [FrameDrawDecision.EveryFrameVariable] = null });
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        try
        {
            // Mesa starts its threads with the window's context; the count is then fixed.
            int count = 0;
            var wait = Stopwatch.StartNew();
            while (count == 0 && !p.HasExited && wait.Elapsed < TimeSpan.FromSeconds(60))
            {
                Thread.Sleep(200);
                count = Rasterisers(p.Id);
            }

            Skip.If(count == 0 && !p.HasExited, "no llvmpipe threads: the display's GL is not Mesa's software rasteriser");
            Assert.False(p.HasExited, "the program ended before its window was up");
            Thread.Sleep(500);
            Assert.Equal(expected, Rasterisers(p.Id));
        }
        finally
        {
            if (!p.HasExited)
            {
                p.Kill();
            }

            p.WaitForExit();
        }
    }

    private static int Rasterisers(int pid)
    {
        int n = 0;
        try
        {
            foreach (string task in Directory.EnumerateDirectories($"/proc/{pid}/task"))
            {
                try
                {
                    n += File.ReadAllText(Path.Combine(task, "comm")).StartsWith("llvmpipe-", StringComparison.Ordinal) ? 1 : 0;
                }
                catch (IOException)
                {
                    // The thread ended meanwhile.
                }
            }
        }
        catch (DirectoryNotFoundException)
        {
        }

        return n;
    }
}
