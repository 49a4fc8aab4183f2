/*
 * Checks that OrdinaryFile returns a file's bytes complete through both its plain read and its
 * pooled read, and that it refuses a file over a given limit. Sized files go into a temporary
 * folder that each test instance creates and Dispose deletes. A /proc file covers the case where
 * the reported length is zero but content follows.
 */
using System.Buffers;
using LabFisika.Engine.Platform;

namespace LabFisika.Engine.Tests.Platform;

/// <summary>A file is read whole, whether its size is known or not, and never past the limit.</summary>
public sealed class OrdinaryFileTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("labfisika-file-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4095)]
    [InlineData(4096)]
    [InlineData(85_001)]
    [InlineData(300_007)]
    public void Both_reads_give_exactly_the_files_bytes(int size)
    {
        byte[] written = new byte[size];
        // Seeding with the size makes the bytes repeatable, so a failing size fails the same way
        // again.
        new Random(size).NextBytes(written);
        string path = Path.Combine(_root, "f.json");
        File.WriteAllBytes(path, written);

        Assert.Equal(written, OrdinaryFile.Read(path));
        byte[] rented = OrdinaryFile.ReadRented(path, out int length);
        // A pooled array can be longer than the content, so only its first length bytes are
        // compared.
        Assert.Equal(written, rented.AsSpan(0, length).ToArray());
        ArrayPool<byte>.Shared.Return(rented);
    }

    [Fact]
    public void A_file_whose_size_says_nothing_is_read_to_its_end_and_still_limited()
    {
        // Files under /proc say they are empty and are not.
        string path = "/proc/self/cmdline";
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        Assert.Equal(0, new FileInfo(path).Length);

        byte[] whole = File.ReadAllBytes(path);
        Assert.True(whole.Length > 16);
        Assert.Equal(whole, OrdinaryFile.Read(path));
        byte[] rented = OrdinaryFile.ReadRented(path, out int length);
        Assert.Equal(whole, rented.AsSpan(0, length).ToArray());
        ArrayPool<byte>.Shared.Return(rented);

        // One byte past the limit is enough to refuse: with 16 allowed, the message reports 17.
        FileRefusedException e = Assert.Throws<FileRefusedException>(() => OrdinaryFile.Read(path, maxBytes: 16));
        Assert.Contains("17 bytes read", e.Message, StringComparison.Ordinal);
        Assert.Throws<FileRefusedException>(() => OrdinaryFile.ReadRented(path, out _, maxBytes: whole.Length - 1));
        Assert.Equal(whole, OrdinaryFile.Read(path, maxBytes: whole.Length));
    }
}
