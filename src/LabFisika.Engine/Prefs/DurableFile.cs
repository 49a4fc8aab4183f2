using System.Runtime.InteropServices;
using System.Text;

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
    public static void Replace(string path, string backupPath, string tempPath, ReadOnlySpan<byte> content)
    {
        string directory = Path.GetDirectoryName(path)!;
        using (var stream = new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1))
        {
            stream.Write(content);
            // The data must be on disk before any rename can make it the current file.
            stream.Flush(flushToDisk: true);
        }

        // The current file only ever holds complete content, so it becomes the backup as it is.
        // Until the next rename the backup is the only copy, which is why both renames are
        // synced separately: a reordered pair could otherwise leave neither name holding it.
        if (File.Exists(path))
        {
            Move(path, backupPath);
            SyncDirectory(directory);
        }

        Move(tempPath, path);
        SyncDirectory(directory);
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

    private static void Move(string source, string destination)
    {
        // On Windows a virus scanner or indexer may briefly hold a freshly written file open.
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                File.Move(source, destination, overwrite: true);
                return;
            }
            catch (Exception e) when (OperatingSystem.IsWindows() && attempt < 4 && e is IOException or UnauthorizedAccessException)
            {
                Thread.Sleep(20 * attempt);
            }
        }
    }

    /// <summary>
    /// Makes renames in <paramref name="directory"/> durable. Only possible (and only needed) on
    /// Unix-like systems; any failure is ignored because the renames have already happened.
    /// </summary>
    private static void SyncDirectory(string directory)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        try
        {
            byte[] path = Encoding.UTF8.GetBytes(directory + "\0");
            int fd = Native.Open(path, Native.ReadOnly);
            if (fd < 0)
            {
                return;
            }

            _ = Native.FSync(fd);
            _ = Native.Close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No usable libc; the file data itself was still synced.
        }
    }

    private static class Native
    {
        public const int ReadOnly = 0;

        [DllImport("libc", EntryPoint = "open")]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int Open(byte[] path, int flags);

        [DllImport("libc", EntryPoint = "fsync")]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int FSync(int fd);

        [DllImport("libc", EntryPoint = "close")]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int Close(int fd);
    }
}
