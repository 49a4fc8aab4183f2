using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace LabFisika.Desktop;

/// <summary>
/// A file written only at its end, whole lines at a time. On Linux it is opened with O_APPEND and
/// each flush is one write of whole lines, so another process appending to the same file (a second
/// instance on the same data folder) neither overwrites nor splits them.
/// </summary>
public sealed partial class AppendOnlyFile : IDisposable
{
    private const int FlushAt = 32 * 1024;

    private static readonly UTF8Encoding s_utf8 = new(false);

    private readonly SafeFileHandle? _handle;
    private readonly FileStream? _stream;
    private byte[] _buffer = new byte[4096];
    private int _length;

    private AppendOnlyFile(SafeFileHandle? handle, FileStream? stream)
    {
        _handle = handle;
        _stream = stream;
    }

    public static AppendOnlyFile Open(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            const int WriteOnly = 0x1, Create = 0x40, Append = 0x400, CloseOnExec = 0x80000;
            int fd = OpenNative(path, WriteOnly | Create | Append | CloseOnExec, 0x1a4);
            if (fd < 0)
            {
                throw new IOException($"open failed: {Marshal.GetLastPInvokeErrorMessage()}");
            }

            return new AppendOnlyFile(new SafeFileHandle(fd, ownsHandle: true), null);
        }

        return new AppendOnlyFile(null, new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete));
    }

    /// <summary>Queues <paramref name="line"/> and its line end; written at <see cref="Flush"/>, or sooner when much is waiting.</summary>
    public void AddLine(string line)
    {
        int most = s_utf8.GetMaxByteCount(line.Length) + 1;
        if (_length + most > _buffer.Length)
        {
            if (_length > 0)
            {
                Flush();
            }

            if (most > _buffer.Length)
            {
                _buffer = new byte[most];
            }
        }

        _length += s_utf8.GetBytes(line, 0, line.Length, _buffer, _length);
        _buffer[_length++] = (byte)'\n';
        if (_length >= FlushAt)
        {
            Flush();
        }
    }

    /// <summary>Writes the waiting lines in one go.</summary>
    public void Flush()
    {
        int length = _length;
        _length = 0;
        if (length == 0)
        {
            return;
        }

        if (_stream is not null)
        {
            _stream.Write(_buffer, 0, length);
            _stream.Flush();
            return;
        }

        // One write of whole lines; a short one (a full disk) leaves the rest unwritten, as a failure.
        nint written = WriteNative(_handle!, _buffer, length);
        if (written != length)
        {
            throw new IOException(written < 0 ? Marshal.GetLastPInvokeErrorMessage() : $"only {written} of {length} bytes written");
        }
    }

    public void Dispose()
    {
        try
        {
            Flush();
        }
        catch (IOException)
        {
            // Ending anyway; the caller reported earlier failures.
        }

        _handle?.Dispose();
        _stream?.Dispose();
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int OpenNative(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
    private static partial nint WriteNative(SafeFileHandle fd, byte[] buffer, nint count);
}
