using System.Buffers;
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
        byte[] bytes = Read(path, maxBytes, rented: false, out int length);
        return length == bytes.Length ? bytes : bytes[..length];
    }

    /// <summary>
    /// The file's bytes, in the first <paramref name="length"/> bytes of an array rented from the
    /// shared pool: for a reader that parses them and is done, so a read leaves no garbage behind.
    /// Give the array back to <see cref="ArrayPool{T}.Shared"/>.
    /// </summary>
    /// <exception cref="FileRefusedException">Not an ordinary file, or larger than <paramref name="maxBytes"/>.</exception>
    /// <exception cref="IOException">It cannot be read (missing, no permission…).</exception>
    public static byte[] ReadRented(string path, out int length, int maxBytes = MaxBytes) =>
        Read(path, maxBytes, rented: true, out length);

    private static byte[] Read(string path, int maxBytes, bool rented, out int length)
    {
        if (NotOrdinary(path) is { } kind)
        {
            throw new FileRefusedException($"it is {kind}, not an ordinary file; refused");
        }

        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
        long size = file.CanSeek ? file.Length : 0;
        if (size > maxBytes)
        {
            throw new FileRefusedException(TooLarge(size, maxBytes));
        }

        // Sized from what the file says; a byte more is looked for, and the array grown up to one
        // byte past the limit, when it said nothing or too little (a device, a file still growing).
        byte[] bytes = Allocate((int)size, rented);
        Span<byte> probe = stackalloc byte[1];
        length = 0;
        while (true)
        {
            int read;
            if (length < bytes.Length)
            {
                read = file.Read(bytes, length, bytes.Length - length);
            }
            else if ((read = file.Read(probe)) > 0)
            {
                byte[] larger = Allocate((int)Math.Min(Math.Max(bytes.Length * 2L, 4096), maxBytes + 1L), rented);
                bytes.AsSpan(0, length).CopyTo(larger);
                Give(bytes, rented);
                bytes = larger;
                bytes[length] = probe[0];
            }

            if (read == 0)
            {
                return bytes;
            }

            length += read;
            if (length > maxBytes)
            {
                Give(bytes, rented);
                throw new FileRefusedException(TooLarge(length, maxBytes));
            }
        }
    }

    private static byte[] Allocate(int length, bool rented) => rented ? ArrayPool<byte>.Shared.Rent(length) : new byte[length];

    private static void Give(byte[] bytes, bool rented)
    {
        if (rented)
        {
            ArrayPool<byte>.Shared.Return(bytes);
        }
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
