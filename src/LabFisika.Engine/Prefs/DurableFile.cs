namespace LabFisika.Engine.Prefs;

/// <summary>
/// Replaces a file so that a crash or power cut at any moment leaves either the old or the new
/// content readable: in the file itself or, between the two renames, in the backup.
/// </summary>
internal static class DurableFile
{
    /// <summary>
    /// Writes <paramref name="content"/> to <paramref name="tempPath"/>, makes it durable, moves the
    /// current <paramref name="path"/> (if any) to <paramref name="backupPath"/> and then moves the
    /// temporary file into place. All three paths must be in the same folder.
    /// </summary>
    public static void Replace(IFileOperations files, string path, string backupPath, string tempPath, ReadOnlySpan<byte> content)
    {
        string directory = Path.GetDirectoryName(path)!;
        using (FileStream temp = files.Write(tempPath, content))
        {
            // The data must be on disk before any rename can make it the current file.
            files.FlushToDisk(temp);
        }

        // The current file only ever holds complete content, so it becomes the backup as it is.
        // Until the next rename the backup is the only copy, which is why both renames are
        // synced separately: a reordered pair could otherwise leave neither name holding it.
        if (files.Exists(path))
        {
            files.Rename(path, backupPath);
            files.SyncDirectory(directory);
        }

        files.Rename(tempPath, path);
        files.SyncDirectory(directory);
    }

    /// <summary>Reads a whole file, or returns null when it does not exist.</summary>
    public static byte[]? ReadIfExists(string path)
    {
        FileStream stream;
        try
        {
            // Let the owner rename or replace the file while another instance reads it.
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }

        using (stream)
        {
            long length = stream.Length;
            if (length > PreferenceFile.MaxFileBytes)
            {
                throw new InvalidDataException($"it is {length} bytes, too large to be a preferences file");
            }

            byte[] data = new byte[length];
            stream.ReadExactly(data);
            return data;
        }
    }

    public static void DeleteIfExists(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary file is harmless; it is overwritten by the next save.
        }
    }
}
