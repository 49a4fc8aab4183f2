using System.Runtime.InteropServices;

namespace LabFisika.Desktop;

/// <summary>
/// Which file a path names, however it is spelt: through symbolic links, hard links, "." and "..".
/// A file that exists is its device and inode where the system gives them; one not yet there is
/// its folder's identity and its name.
/// </summary>
public static partial class FileIdentity
{
    /// <summary>The identity of the file <paramref name="path"/> names, whether it exists or not.</summary>
    public static FileId Of(string path)
    {
        string full = Path.GetFullPath(path);
        try
        {
            if (File.ResolveLinkTarget(full, returnFinalTarget: true) is { } target)
            {
                full = target.FullName;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A link loop or an unreadable link: its own path is the best name.
        }

        string? inode = Inode(full);
        string? parent = Path.GetDirectoryName(full);
        string name = Path.GetFileName(full);
        if (parent is null || name.Length == 0)
        {
            return new FileId(inode, "path:" + Fold(full));
        }

        // The folder's identity and the name do not change when the file is made meanwhile.
        FileId folder = Of(parent);
        return new FileId(inode, (folder.Inode ?? folder.Name) + "/" + Fold(name));
    }

    public static bool Same(string a, string b) => Of(a).Matches(Of(b));

    private static string Fold(string name) => OperatingSystem.IsLinux() ? name : name.ToUpperInvariant();

    private static string? Inode(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        try
        {
            return Native.Identity(path);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private static partial class Native
    {
        private const int AtCurrentDirectory = -100;
        private const uint WantInode = 0x100;

        // statx's buffer is the same on every architecture: stx_ino at byte 32, stx_dev_major and minor at 136 and 140.
        private const int BufferSize = 256;
        private const int InodeOffset = 32;
        private const int DeviceOffset = 136;

        public static unsafe string? Identity(string path)
        {
            byte[] buffer = new byte[BufferSize];
            fixed (byte* b = buffer)
            {
                if (Statx(AtCurrentDirectory, path, 0, WantInode, b) != 0 || (BitConverter.ToUInt32(buffer, 0) & WantInode) == 0)
                {
                    return null;
                }
            }

            ulong inode = BitConverter.ToUInt64(buffer, InodeOffset);
            uint major = BitConverter.ToUInt32(buffer, DeviceOffset);
            uint minor = BitConverter.ToUInt32(buffer, DeviceOffset + 4);
            return $"inode:{major}:{minor}:{inode}";
        }

        // Generated at build time, so compiled ahead with the rest: no marshalling stub made at start-up.
        [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        private static unsafe partial int Statx(int dirfd, string path, int flags, uint mask, byte* buffer);
    }
}

/// <summary>A file's device and inode, when it exists and the system gives them, and its name within its folder's identity.</summary>
public readonly record struct FileId(string? Inode, string Name)
{
    public bool Matches(FileId other) => (Inode is not null && Inode == other.Inode) || Name == other.Name;
}
