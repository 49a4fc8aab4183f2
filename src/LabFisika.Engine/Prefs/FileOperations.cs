using System.Runtime.InteropServices;
using System.Text;

namespace LabFisika.Engine.Prefs;

/// <summary>
/// The file system steps a durable replace is made of. Only their order makes a save survive a
/// crash, and a killed process cannot show a missing step, so tests record the order through this.
/// </summary>
internal interface IFileOperations
{
    /// <summary>Creates or truncates <paramref name="path"/>, writes <paramref name="content"/> and returns the file still open.</summary>
    FileStream Write(string path, ReadOnlySpan<byte> content);

    /// <summary>Forces the file's data to the disk.</summary>
    void FlushToDisk(FileStream file);

    bool Exists(string path);

    /// <summary>The whole file, or null when it does not exist.</summary>
    /// <exception cref="InvalidDataException">Too large to be a preferences file.</exception>
    /// <exception cref="IOException">It exists but cannot be read.</exception>
    byte[]? ReadIfExists(string path);

    /// <summary>Moves <paramref name="source"/> over <paramref name="destination"/> in one step.</summary>
    void Rename(string source, string destination);

    /// <summary>Makes the renames in <paramref name="directory"/> durable.</summary>
    void SyncDirectory(string directory);
}

/// <summary>The real file system.</summary>
internal sealed class SystemFileOperations : IFileOperations
{
    public static readonly SystemFileOperations Instance = new();

    private SystemFileOperations()
    {
    }

    public FileStream Write(string path, ReadOnlySpan<byte> content)
    {
        var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1);
        try
        {
            stream.Write(content);
            return stream;
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    public void FlushToDisk(FileStream file) => file.Flush(flushToDisk: true);

    public bool Exists(string path) => File.Exists(path);

    public byte[]? ReadIfExists(string path) => DurableFile.ReadIfExists(path);

    public void Rename(string source, string destination)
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
    /// Only possible (and only needed) on Unix-like systems; any failure is ignored because the
    /// renames have already happened.
    /// </summary>
    public void SyncDirectory(string directory)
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
