using LabFisika.Engine.Prefs;

namespace LabFisika.Desktop;

/// <summary>
/// The files a run writes must not be the files it keeps: the preference store, its backup and
/// lock, the log; nor may a play script's screenshot land on another output.
/// </summary>
public static class OutputClash
{
    /// <summary>Why the outputs of <paramref name="options"/> and <paramref name="script"/> cannot be written as asked; null when they can.</summary>
    public static string? Find(DesktopOptions options, PlayScript? script)
    {
        (string Option, string? Path)[] outputs = DesktopOptions.Outputs(options);
        if (script is null && Array.TrueForAll(outputs, o => o.Path is null))
        {
            // Nothing is written but the store and the log: nothing to compare, no folder to touch yet.
            return null;
        }

        try
        {
            // The log makes the folder meanwhile: with it there, every name in it compares alike.
            Directory.CreateDirectory(options.DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Then the store cannot be written either, and names compare by path.
        }

        var kept = new (string What, string Path)[]
        {
            ("the preference store", Path.Combine(options.DataDir, PreferenceStore.FileName)),
            ("the preference store's backup", Path.Combine(options.DataDir, PreferenceStore.BackupFileName)),
            ("the preference store's lock", Path.Combine(options.DataDir, PreferenceStore.LockFileName)),
            ("the log", Path.Combine(options.DataDir, FileLog.FileName)),
        };

        FileId[] keptIds = Array.ConvertAll(kept, k => FileIdentity.Of(k.Path));
        var outputIds = new List<(string Option, string Path, FileId Id)>();
        foreach ((string option, string? path) in outputs)
        {
            if (path is null)
            {
                continue;
            }

            FileId id = FileIdentity.Of(path);
            int k = Array.FindIndex(keptIds, k => k.Matches(id));
            if (k >= 0 && option != "--play")
            {
                return $"{option} names '{path}', which is {kept[k].What} in the data folder; give another file";
            }

            outputIds.Add((option, path, id));
        }

        if (script is null)
        {
            return null;
        }

        foreach (PlayEvent e in script.Events)
        {
            if (e.File is not { } shot)
            {
                continue;
            }

            FileId id = FileIdentity.Of(shot);
            string where = $"{options.PlayFile}: event {e.Index} (frame {e.Frame})";
            int k = Array.FindIndex(keptIds, k => k.Matches(id));
            if (k >= 0)
            {
                return $"{where}: \"screenshot\" names '{shot}', which is {kept[k].What} in the data folder; give another file";
            }

            foreach ((string option, string path, FileId other) in outputIds)
            {
                if (other.Matches(id))
                {
                    return $"{where}: \"screenshot\" names the same file as {option} '{path}'; give each its own";
                }
            }
        }

        return null;
    }
}
