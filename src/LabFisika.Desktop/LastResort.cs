namespace LabFisika.Desktop;

/// <summary>
/// The way out when the ordinary shutdown cannot be reached (the display lost, a frame that does
/// not end after SIGTERM): the last words the open window's run armed, said once, then exit.
/// </summary>
internal static class LastResort
{
    private static Action<string, bool>? s_words;
    private static int s_ending;

    /// <summary>Whether the run's last words are there to be said: between the window's run start and its ordinary shutdown.</summary>
    public static bool Armed => s_words is not null;

    /// <summary>
    /// <paramref name="words"/> gets why, and whether the main thread may still be busy elsewhere
    /// (then only what is safe beside it is done: the preferences flushed and the log).
    /// </summary>
    public static void Arm(Action<string, bool> words) => s_words = words;

    /// <summary>The ordinary shutdown has begun: it says everything itself.</summary>
    public static void Disarm() => s_words = null;

    /// <summary>Says the last words once and ends the process with <paramref name="exitCode"/>; a second caller waits for the first to end it.</summary>
    public static void End(string why, bool mainThreadBusy, int exitCode)
    {
        if (Interlocked.Exchange(ref s_ending, 1) != 0)
        {
            Thread.Sleep(Timeout.Infinite);
        }

        Console.Error.WriteLine($"error: {why}");
        try
        {
            s_words?.Invoke(why, mainThreadBusy);
        }
        catch (Exception)
        {
            // Ending all the same: the exit code is all that is left to give.
        }

        Environment.Exit(exitCode);
    }
}
