using System.Runtime.InteropServices;
using System.Text;

namespace LabFisika.Desktop;

/// <summary>
/// A console that cannot be written (a full disk, a closed descriptor, a reader gone) is not an
/// error of the run: what goes there is also in the log file. Writes to it fail quietly.
/// </summary>
public static partial class ConsoleGuard
{
    private const int FGetFd = 1;
    private const int ORdWr = 2;

    /// <summary>Call first thing in Main.</summary>
    public static void Install()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            // A closed 0, 1 or 2 would be handed to the next file opened (the log, a dump), and
            // console writes would land in it: hold the number with /dev/null instead.
            for (int fd = 0; fd <= 2; fd++)
            {
                if (Fcntl(fd, FGetFd) == -1)
                {
                    int got = Open("/dev/null", ORdWr);
                    if (got != fd && got >= 0)
                    {
                        Close(got);
                    }
                }
            }
        }

        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            // Made at the first write: the console's own set-up (terminal database, encoding) costs
            // a start-up that writes nothing about 10 ms. The text is UTF-8, as the log's.
            Console.SetOut(TextWriter.Synchronized(new QuietWriter(static () => Writer(Console.OpenStandardOutput()))));
            Console.SetError(TextWriter.Synchronized(new QuietWriter(static () => Writer(Console.OpenStandardError()))));
        }
        else
        {
            TextWriter output = Console.Out, error = Console.Error;
            Console.SetOut(TextWriter.Synchronized(new QuietWriter(() => output, output.Encoding)));
            Console.SetError(TextWriter.Synchronized(new QuietWriter(() => error, error.Encoding)));
        }
    }

    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private static StreamWriter Writer(Stream stream) => new(stream, s_utf8, bufferSize: 1024) { AutoFlush = true };

    [LibraryImport("libc", EntryPoint = "fcntl")]
    private static partial int Fcntl(int fd, int command);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);

    /// <summary>Passes writes on; one that fails is dropped, and so is everything after it.</summary>
    private sealed class QuietWriter(Func<TextWriter> open, Encoding? encoding = null) : TextWriter
    {
        private volatile bool _broken;
        private TextWriter? _inner;

        public override Encoding Encoding => encoding ?? s_utf8;

        public override void Write(char value) => Try(static (w, v) => w.Write(v), value);

        public override void Write(string? value) => Try(static (w, v) => w.Write(v), value);

        public override void Write(char[] buffer, int index, int count) => Try(static (w, v) => w.Write(v.buffer, v.index, v.count), (buffer, index, count));

        public override void WriteLine() => Try(static (w, _) => w.WriteLine(), 0);

        public override void WriteLine(string? value) => Try(static (w, v) => w.WriteLine(v), value);

        public override void Flush() => Try(static (w, _) => w.Flush(), 0);

        private void Try<T>(Action<TextWriter, T> write, T value)
        {
            if (_broken)
            {
                return;
            }

            try
            {
                write(_inner ??= open(), value);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
            {
                _broken = true;
            }
        }
    }
}
