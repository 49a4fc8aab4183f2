using System.Runtime.InteropServices;

namespace LabFisika.Engine.Platform;

/// <summary>A file that is not an ordinary file, or too large to be one we read; the message says which.</summary>
public sealed class FileRefusedException(string message) : IOException(message);

/// <summary>
/// Reads the files the program is given (scenes, prefabs, clip descriptions, play scripts): only
/// ordinary files, and only up to a size, so a link to an endless device, a named pipe that
/// nobody writes or a huge file ends in a message instead of a hang or an exhausted memory.
/// </summary>
public static class OrdinaryFile
{
    /// <summary>The largest content file read; the biggest shipped scene is a small fraction of it.</summary>
    public const int MaxBytes = 8 << 20;

    /// <summary>
    /// The file's bytes. Links are followed.
    /// </summary>
    /// <exception cref="FileRefusedException">Not an ordinary file, or larger than <paramref name="maxBytes"/>.</exception>
    /// <exception cref="IOException">It cannot be read (missing, no permission…).</exception>
    public static byte[] Read(string path, int maxBytes = MaxBytes)
    {
        if (NotOrdinary(path) is { } kind)
        {
            throw new FileRefusedException($"it is {kind}, not an ordinary file; refused");
        }

        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
        if (file.CanSeek && file.Length > maxBytes)
        {
            throw new FileRefusedException(TooLarge(file.Length, maxBytes));
        }

        // Read to one byte past the limit, in case the size said nothing (a device, a file still growing).
        byte[] buffer = new byte[64 * 1024];
        using var bytes = new MemoryStream();
        int read;
        while ((read = file.Read(buffer, 0, buffer.Length)) > 0)
        {
            bytes.Write(buffer, 0, read);
            if (bytes.Length > maxBytes)
            {
                throw new FileRefusedException(TooLarge(bytes.Length, maxBytes));
            }
        }

        return bytes.ToArray();
    }

    /// <summary>
    /// What the file is when it exists and is not an ordinary file ("a named pipe", "a device"…),
    /// after following links; null for an ordinary file, a missing one, or where the system cannot say.
    /// </summary>
    public static string? NotOrdinary(string path)
    {
        if (Directory.Exists(path))
        {
            return "a folder";
        }

        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        try
        {
            return Native.TypeOf(path) switch
            {
                null or Native.Regular => null,
                Native.CharacterDevice or Native.BlockDevice => "a device",
                Native.Fifo => "a named pipe",
                Native.Socket => "a socket",
                _ => "not a regular file",
            };
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private static string TooLarge(long bytes, int maxBytes) =>
        $"it is more than {maxBytes >> 20} MiB ({bytes} bytes read); a content file may be at most {maxBytes >> 20} MiB";

    private static class Native
    {
        public const int Fifo = 0x1000;
        public const int CharacterDevice = 0x2000;
        public const int BlockDevice = 0x6000;
        public const int Regular = 0x8000;
        public const int Socket = 0xC000;

        private const int AtCurrentDirectory = -100;
        private const uint WantType = 0x1;

        // statx's buffer is the same on every architecture: stx_mode is the 16 bits at byte 28 of 256.
        private const int BufferSize = 256;
        private const int ModeOffset = 28;

        /// <summary>The S_IFMT bits of the file, links followed; null when it cannot be looked at.</summary>
        public static int? TypeOf(string path)
        {
            byte[] buffer = new byte[BufferSize];
            if (Statx(AtCurrentDirectory, path, 0, WantType, buffer) != 0)
            {
                return null;
            }

            return BitConverter.ToUInt16(buffer, ModeOffset) & 0xF000;
        }

        [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        private static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
    }
}
