/*
 * Exercises PreferenceStore against real folders: what reaches the disk, when it does, and what a
 * later run gets back. Most tests open a store in a temporary folder, change values, save by Flush
 * or by disposing, then look at the files directly or through a second store. Others first damage
 * the files, block a path or refuse a read, and check that the store keeps working in memory and
 * reports the trouble once. ReadSavedInt decodes the saved file without opening a store, so it
 * shows the disk and not a store's memory. A store must be disposed before another can own its
 * folder, which is why many stores sit in their own using block.
 */
using System.Globalization;
using LabFisika.Engine.Platform;
using LabFisika.Engine.Prefs;

namespace LabFisika.Engine.Tests.Prefs;

public sealed class PreferenceStorePersistenceTests
{
    /// <summary>
    /// Values whose text form is easily lost: the extremes, both zeros, a NaN, the infinities and
    /// fractions that need all their digits.
    /// </summary>
    private static readonly float[] s_floats =
    [
        0.7f, 1e-7f, float.MaxValue, float.MinValue, float.Epsilon, -0f, 0f, 1f / 3f,
        float.NaN, float.PositiveInfinity, float.NegativeInfinity, 123456.789f,
    ];

    private static readonly int[] s_ints = [0, -1, 1, int.MaxValue, int.MinValue, 1_000_000];

    /// <summary>
    /// These serve as keys as well as values, so they must stay distinct: a repeated string would
    /// overwrite the earlier entry. The first one also tests an empty key.
    /// </summary>
    private static readonly string[] s_strings =
    [
        "", "Halo, dunia!", "say \"hi\"", "line1\nline2\r\n\ttab", "back\\slash", "\u0000nul",
        "Percepatan gravitasi 9,8 m/s\u00b2", "\u03c0 \u2248 3,14159", "\ud83d\ude80\ud83e\uddea", "</script>",
    ];

    [Theory]
    [InlineData("id-ID", "id-ID")]
    [InlineData("id-ID", "en-US")]
    [InlineData("en-US", "id-ID")]
    [InlineData("de-DE", "ar-SA")]
    public void ValuesSurviveReopeningExactlyWhateverTheCulture(string writeCulture, string readCulture)
    {
        using var folder = new TempFolder();
        // Also checks that missing folders are created.
        string directory = Path.Combine(folder.Path, "nested", "prefs");
        // Filled inside the first callback and compared inside the second, so it outlives the
        // store that produced it.
        var written = new List<PreferenceEntry>();

        WithCulture(writeCulture, () =>
        {
            using PreferenceStore store = PreferenceStore.Open(directory, new MemoryLog());
            Assert.True(store.IsPersistent);
            for (int i = 0; i < s_ints.Length; i++)
            {
                store.SetInt($"int.{i}", s_ints[i]);
            }

            for (int i = 0; i < s_floats.Length; i++)
            {
                store.SetFloat($"float.{i}", s_floats[i]);
            }

            for (int i = 0; i < s_strings.Length; i++)
            {
                store.SetString($"string.{i}", s_strings[i]);
                // Any Unicode in keys too.
                store.SetInt(s_strings[i], i);
            }

            // Nothing is flushed here; leaving the callback disposes the store, and that saves the
            // entries.
            written.AddRange(store.Snapshot());
        });

        WithCulture(readCulture, () =>
        {
            var log = new MemoryLog();
            using PreferenceStore reopened = PreferenceStore.Open(directory, log);
            IReadOnlyList<PreferenceEntry> read = reopened.Snapshot();

            Assert.Equal(written.Count, read.Count);
            // Entries are matched by position, so Snapshot must give the same order before and
            // after reopening.
            for (int i = 0; i < written.Count; i++)
            {
                // The float is set to zero on both sides so that this compares the remaining
                // members, and the float itself is checked next by its bits.
                Assert.Equal(written[i] with { FloatValue = 0f }, read[i] with { FloatValue = 0f });
                // Bitwise: record equality treats 0 and -0 as equal.
                Assert.Equal(
                    BitConverter.SingleToInt32Bits(written[i].FloatValue),
                    BitConverter.SingleToInt32Bits(read[i].FloatValue));
            }

            // A culture with a decimal comma would write 0.7 as "0,7"; the exact value coming back
            // shows the file does not depend on the culture.
            Assert.Equal(0.7f, reopened.GetFloat("float.0"));
            Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
        });
    }

    [Fact]
    public void ChangesAreSavedInTheBackgroundWithoutFlush()
    {
        using var folder = new TempFolder();
        using PreferenceStore store = PreferenceStore.Open(folder.Path, new MemoryLog(), TimeSpan.FromMilliseconds(10));

        store.SetInt("level", 3);

        // Generous deadline: this waits for the writer thread, it does not measure it.
        DateTime deadline = DateTime.UtcNow.AddSeconds(20);
        // A missing or undecodable file gives null, which also differs from 3, so the loop goes on
        // until a complete file holds the value.
        while (ReadSavedInt(folder.File(PreferenceStore.FileName), "level") != 3)
        {
            Assert.True(DateTime.UtcNow < deadline, "the writer thread never saved the change");
            Thread.Sleep(10);
        }
    }

    [Fact]
    public void TheFirstChangeAfterAQuietSpellIsSavedAtOnceAndTheBurstAfterItWaitsForTheDelay()
    {
        using var folder = new TempFolder();
        string file = folder.File(PreferenceStore.FileName);

        // An hour's delay: a save before Flush can only be the one made at once.
        using PreferenceStore store = PreferenceStore.Open(folder.Path, new MemoryLog(), TimeSpan.FromHours(1), firstAtOnce: true);
        store.SetInt("level", 3);

        // Generous deadline: this waits for the writer thread, it does not measure it.
        DateTime deadline = DateTime.UtcNow.AddSeconds(20);
        while (ReadSavedInt(file, "level") != 3)
        {
            Assert.True(DateTime.UtcNow < deadline, "the first change was not saved until asked to");
            Thread.Sleep(10);
        }

        // Two changes in quick succession form the burst: neither may be saved at once, because
        // the first change has just used up the immediate save.
        store.SetInt("level", 4);
        store.SetInt("level", 5);
        // Gives the writer thread time to save too early, if it were going to. The file must still
        // hold 3 afterwards.
        Thread.Sleep(300);
        Assert.Equal(3, ReadSavedInt(file, "level"));
        store.Flush();
        // The burst ends as one saved state with the last value, 5.
        Assert.Equal(5, ReadSavedInt(file, "level"));
    }

    [Fact]
    public void SettingTheSameValueAgainDoesNotRewriteTheFile()
    {
        using var folder = new TempFolder();
        // Only Flush saves here, so a background save cannot come between the steps.
        using PreferenceStore store = PreferenceStore.Open(folder.Path, new MemoryLog(), TimeSpan.FromHours(1));
        string backup = folder.File(PreferenceStore.BackupFileName);
        store.SetInt("a", 1);
        store.SetFloat("b", -0f);
        store.SetString("c", "sama");
        store.Flush();
        // The first save has no earlier file to keep, so no backup exists yet. That makes the
        // backup's appearance a sign of a second write.
        Assert.False(File.Exists(backup));

        store.SetInt("a", 1);
        store.SetFloat("b", -0f);
        // Builds a separate string object with the same characters, so a comparison by reference
        // would wrongly see a change.
        store.SetString("c", new string("sama".AsSpan()));
        store.Flush();
        store.Flush();

        // A rewrite would have turned the first file into the backup.
        Assert.False(File.Exists(backup));
        // 0 and -0 are equal to the == operator but differ in their bits. The store must count
        // this as a change, which the new backup proves.
        store.SetFloat("b", 0f);
        store.Flush();
        Assert.True(File.Exists(backup));
    }

    /// <summary>
    /// Each member names a state that DamageFiles produces. Those ending in GoodBackup leave the
    /// backup usable, BothDamaged spoils it too, and the others delete it so that nothing can be
    /// recovered.
    /// </summary>
    public enum Damage
    {
        Truncated,
        Empty,
        Garbage,
        FlippedByte,
        PaddedWithExtraBytes,
        NewerFormatVersion,
        GarbageMainGoodBackup,
        TruncatedMainGoodBackup,
        BothDamaged,
        MissingMainGoodBackup,
    }

    [Theory]
    [InlineData(Damage.Truncated, 0, 1)]
    [InlineData(Damage.Empty, 0, 1)]
    [InlineData(Damage.Garbage, 0, 1)]
    [InlineData(Damage.FlippedByte, 0, 1)]
    [InlineData(Damage.PaddedWithExtraBytes, 0, 1)]
    [InlineData(Damage.NewerFormatVersion, 0, 1)]
    [InlineData(Damage.GarbageMainGoodBackup, 1, 1)]
    [InlineData(Damage.TruncatedMainGoodBackup, 1, 1)]
    [InlineData(Damage.BothDamaged, 0, 2)]
    [InlineData(Damage.MissingMainGoodBackup, 1, 0)]
    public void DamagedFilesAreSetAsideAndTheBestCopyIsLoaded(Damage damage, int expectedLevel, int expectedSetAside)
    {
        using var folder = new TempFolder();
        string main = folder.File(PreferenceStore.FileName);
        string backup = folder.File(PreferenceStore.BackupFileName);
        // Two saves are needed: Flush writes level 1, then disposing writes level 2 and turns the
        // first file into the backup. A result of 1 therefore means the backup was loaded, and 0
        // that neither copy was.
        using (PreferenceStore store = PreferenceStore.Open(folder.Path, new MemoryLog()))
        {
            store.SetInt("level", 1);
            store.Flush();
            store.SetInt("level", 2);
        }

        byte[] good = File.ReadAllBytes(main);
        // Guards the setup: without a backup, the cases that expect level 1 would test nothing.
        Assert.True(File.Exists(backup));
        DamageFiles(damage, main, backup, good);

        var log = new MemoryLog();
        using (PreferenceStore reopened = PreferenceStore.Open(folder.Path, log))
        {
            Assert.True(reopened.IsPersistent);
            Assert.Equal(expectedLevel, reopened.GetInt("level"));
            // GetInt gives 0 for an absent key, so HasKey confirms that the key is really missing
            // and not stored as 0.
            Assert.Equal(expectedLevel != 0, reopened.HasKey("level"));

            string[] setAside = Directory.GetFiles(folder.Path, "*.damaged-*");
            // One renamed file is expected for each damaged copy: two when both are damaged, none
            // when the main file is merely missing.
            Assert.Equal(expectedSetAside, setAside.Length);
            foreach (string file in setAside)
            {
                // Each file set aside must be named in an error, so that a user can find the old
                // data.
                Assert.Contains(log.Lines, l => l.Level == LogLevel.Error
                    && l.Message.Contains("damaged", StringComparison.Ordinal)
                    && l.Message.Contains(file, StringComparison.Ordinal));
            }

            if (damage == Damage.NewerFormatVersion)
            {
                // A file from a newer format is also set aside, but the log must name its version
                // and not just call it damaged.
                Assert.True(log.Contains("version 2"));
            }

            // The store recovers: the next save is a normal, loadable file.
            reopened.SetInt("level", 5);
        }

        var afterLog = new MemoryLog();
        using PreferenceStore recovered = PreferenceStore.Open(folder.Path, afterLog);
        Assert.Equal(5, recovered.GetInt("level"));
        // A log with nothing above Info shows that the save after recovery left no damage for the
        // next run to report.
        Assert.DoesNotContain(afterLog.Lines, l => l.Level != LogLevel.Info);
    }

    /// <summary>
    /// The two ways differ in what can still be read: the first leaves no preferences folder at
    /// all, the second leaves a good file from an earlier run.
    /// </summary>
    public enum Blocked
    {
        FolderPathRunsThroughAFile,
        LockFileCannotBeCreated,
    }

    // Tests run as root here, so permissions cannot make a folder unwritable; these paths fail
    // for every user.
    [Theory]
    [InlineData(Blocked.FolderPathRunsThroughAFile)]
    [InlineData(Blocked.LockFileCannotBeCreated)]
    public void AnUnwritableFolderStillWorksInMemoryAndWarnsOnce(Blocked blocked)
    {
        using var folder = new TempFolder();
        string directory = folder.Path;
        if (blocked == Blocked.FolderPathRunsThroughAFile)
        {
            File.WriteAllText(folder.File("not-a-folder"), "");
            // A folder cannot be created beneath an ordinary file, whatever the user's rights.
            directory = Path.Combine(folder.File("not-a-folder"), "prefs");
        }
        else
        {
            using (PreferenceStore earlier = PreferenceStore.Open(directory, new MemoryLog()))
            {
                earlier.SetInt("level", 4);
            }

            // The lock file has to go first, because a directory cannot be created under a name
            // that a file holds. The directory then stops the store from opening its lock.
            File.Delete(folder.File(PreferenceStore.LockFileName));
            Directory.CreateDirectory(folder.File(PreferenceStore.LockFileName));
        }

        var log = new MemoryLog();
        using (PreferenceStore store = PreferenceStore.Open(directory, log))
        {
            Assert.False(store.IsPersistent);
            // What is on disk is still read.
            Assert.Equal(blocked == Blocked.LockFileCannotBeCreated ? 4 : 0, store.GetInt("level"));

            // Twenty rounds of change and Flush give a repeated warning every chance to appear.
            // The last value is 10 + 19 = 29.
            for (int i = 0; i < 20; i++)
            {
                store.SetInt("level", 10 + i);
                store.Flush();
            }

            Assert.Equal(29, store.GetInt("level"));
        }

        (LogLevel Level, string Message) warning = Assert.Single(log.Lines, l => l.Level != LogLevel.Info);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("cannot be written", warning.Message, StringComparison.Ordinal);
        Assert.Contains("will not be saved", warning.Message, StringComparison.Ordinal);
        if (blocked == Blocked.LockFileCannotBeCreated)
        {
            // The earlier run's value is still on disk, so none of the twenty flushes got through.
            Assert.Equal(4, ReadSavedInt(folder.File(PreferenceStore.FileName), "level"));
        }
        else
        {
            Assert.False(Directory.Exists(directory));
        }
    }

    [Fact]
    public void AFailedSaveKeepsValuesInMemoryAndIsReportedOnce()
    {
        using var folder = new TempFolder();
        using (PreferenceStore earlier = PreferenceStore.Open(folder.Path, new MemoryLog()))
        {
            earlier.SetInt("level", 4);
        }

        // Nothing can be written where the temporary file has to go.
        Directory.CreateDirectory(folder.File(PreferenceStore.FileName + ".tmp"));
        var log = new MemoryLog();
        using (PreferenceStore store = PreferenceStore.Open(folder.Path, log))
        {
            // Unlike a folder that cannot be locked, a blocked temporary file does not make the
            // store give up saving.
            Assert.True(store.IsPersistent);
            for (int i = 0; i < 20; i++)
            {
                store.SetInt("level", 10 + i);
                store.Flush();
            }

            // Still trying: the failure may pass.
            Assert.True(store.IsPersistent);
            Assert.Equal(29, store.GetInt("level"));
            // The last good file is untouched, since a save goes to the temporary file before it
            // replaces anything.
            Assert.Equal(4, ReadSavedInt(folder.File(PreferenceStore.FileName), "level"));
            // Removed before the store is disposed, so that the last save on disposal can succeed
            // and adds no second error.
            Directory.Delete(folder.File(PreferenceStore.FileName + ".tmp"));
        }

        (LogLevel Level, string Message) error = Assert.Single(log.Lines, l => l.Level != LogLevel.Info);
        Assert.Contains("Could not save preferences", error.Message, StringComparison.Ordinal);
        Assert.Contains("tried again", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// With true, a further change and Flush bring the save about; with false, only disposing the
    /// store is left to do it.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AfterASaveFailedTheNextChangeOrTheExitSavesEverything(bool anotherChange)
    {
        using var folder = new TempFolder();
        string blocker = folder.File(PreferenceStore.FileName + ".tmp");
        var log = new MemoryLog();
        using (PreferenceStore store = PreferenceStore.Open(folder.Path, log))
        {
            // Created after Open, so the store starts out normally and meets the obstacle at its
            // first save.
            Directory.CreateDirectory(blocker);
            for (int i = 1; i <= 5; i++)
            {
                store.SetInt($"nilai{i}", i);
                store.Flush();
            }

            Assert.False(File.Exists(folder.File(PreferenceStore.FileName)));

            // The disk is free again.
            Directory.Delete(blocker);
            if (anotherChange)
            {
                store.SetString("nama", "Ani");
                store.Flush();
                // nilai5 was set while saving was blocked, so finding it on disk shows that a
                // later save writes the earlier changes too.
                Assert.Equal(5, ReadSavedInt(folder.File(PreferenceStore.FileName), "nilai5"));
            }
        }

        using PreferenceStore reopened = PreferenceStore.Open(folder.Path, new MemoryLog());
        // All five values must return, not just the one set last before the disk was free.
        Assert.Equal([1, 2, 3, 4, 5], Enumerable.Range(1, 5).Select(i => reopened.GetInt($"nilai{i}")));
        Assert.Contains(log.Lines, l => l.Message.Contains("saved to", StringComparison.Ordinal) && l.Message.Contains("again", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(PreferenceStore.FileName)]
    [InlineData(PreferenceStore.BackupFileName)]
    public void AStoreFileThatCannotBeReadIsNeverRenamedNorOverwrittenAndTheRunSaysOnceThatNothingIsSaved(string unreadable)
    {
        using var folder = new TempFolder();
        using (PreferenceStore earlier = PreferenceStore.Open(folder.Path, new MemoryLog()))
        {
            // Leaves level 4 in the backup and 5 in the main file, so the value loaded later tells
            // which of them was read.
            earlier.SetInt("level", 4);
            earlier.Flush();
            earlier.SetInt("level", 5);
        }

        // Names are sorted because the order of a directory listing is not guaranteed. The same
        // list afterwards rules out renamed, added and deleted files.
        string[] before = [.. Directory.GetFiles(folder.Path).Order(StringComparer.Ordinal)];
        byte[] main = File.ReadAllBytes(folder.File(PreferenceStore.FileName));
        byte[] backup = File.ReadAllBytes(folder.File(PreferenceStore.BackupFileName));

        // Tests run as root, to whom a mode-000 file is still readable: the file system refuses instead.
        var files = new RefusingReads(folder.File(unreadable));
        var log = new MemoryLog();
        using (PreferenceStore store = PreferenceStore.Open(folder.Path, log, TimeSpan.Zero, files))
        {
            Assert.False(store.IsPersistent);
            // With the main file refused the backup supplies 4; with the backup refused the main
            // file still supplies 5.
            Assert.Equal(unreadable == PreferenceStore.FileName ? 4 : 5, store.GetInt("level"));
            for (int i = 0; i < 5; i++)
            {
                store.SetInt("level", 10 + i);
                store.Flush();
            }

            Assert.Equal(14, store.GetInt("level"));
        }

        Assert.Equal(before, Directory.GetFiles(folder.Path).Order(StringComparer.Ordinal));
        // Comparing bytes as well as names catches a file rewritten in place.
        Assert.Equal(main, File.ReadAllBytes(folder.File(PreferenceStore.FileName)));
        Assert.Equal(backup, File.ReadAllBytes(folder.File(PreferenceStore.BackupFileName)));
        (LogLevel Level, string Message) warning = Assert.Single(log.Lines, l => l.Level != LogLevel.Info && !l.Message.Contains("from the backup", StringComparison.Ordinal));
        // Loading from the backup logs a message of its own, which the filter above leaves out, so
        // this is the single warning about saving.
        Assert.Contains("will not be saved", warning.Message, StringComparison.Ordinal);
        Assert.Contains($"'{folder.File(unreadable)}' cannot be read", warning.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AStoreThatLinksToADeviceLeavesTheDeviceAloneAndRunsInMemory()
    {
        using var folder = new TempFolder();
        string device = folder.File("perangkat");

        // A node of our own (the same device as /dev/null), so nothing outside the test can be harmed.
        using (var mknod = System.Diagnostics.Process.Start("mknod", [device, "c", "1", "3"]))
        {
            mknod.WaitForExit();
            // Without the rights to make a node the test ends here and passes without checking
            // anything.
            if (mknod.ExitCode != 0 || !OperatingSystem.IsLinux())
            {
                // Making device nodes needs root on Linux.
                return;
            }
        }

        // The store's file name now leads to the device, so a plain read or write would go through
        // the link.
        File.CreateSymbolicLink(folder.File(PreferenceStore.FileName), device);
        var log = new MemoryLog();
        using (PreferenceStore store = PreferenceStore.Open(folder.Path, log))
        {
            Assert.False(store.IsPersistent);
            store.SetInt("level", 3);
            store.Flush();
            Assert.Equal(3, store.GetInt("level"));
        }

        Assert.Equal("a device", OrdinaryFile.NotOrdinary(device));
        // The link still points to the device, so the store neither replaced it nor renamed it.
        Assert.Equal(device, new FileInfo(folder.File(PreferenceStore.FileName)).LinkTarget);
        // The exact listing shows that no backup, temporary or set-aside file was made. The
        // expected names are in ordinal order to match the sorted result.
        Assert.Equal(
            ["perangkat", PreferenceStore.FileName, PreferenceStore.LockFileName],
            Directory.GetFileSystemEntries(folder.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        (LogLevel Level, string Message) warning = Assert.Single(log.Lines, l => l.Level != LogLevel.Info);
        Assert.Contains("will not be saved", warning.Message, StringComparison.Ordinal);
        Assert.Contains("is a device, not an ordinary file", warning.Message, StringComparison.Ordinal);
    }

    /// <summary>The real file system, except that one file cannot be read, as a file of mode 000 for an ordinary user.</summary>
    private sealed class RefusingReads(string refused) : IFileOperations
    {
        /// <summary>
        /// Calls are passed on to the real operations, so apart from the refused read the store
        /// works on real files.
        /// </summary>
        private readonly IFileOperations _real = SystemFileOperations.Instance;

        public FileStream Write(string path, ReadOnlySpan<byte> content) => _real.Write(path, content);

        public void FlushToDisk(FileStream file) => _real.FlushToDisk(file);

        public bool Exists(string path) => _real.Exists(path);

        /// <summary>
        /// The match is on the exact path text, so the test must build the path just as the store
        /// does. Throwing differs from returning null, which stands for a file that does not exist.
        /// </summary>
        public byte[]? ReadIfExists(string path) =>
            path == refused ? throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.") : _real.ReadIfExists(path);

        public void Rename(string source, string destination) => _real.Rename(source, destination);

        public void SyncDirectory(string directory) => _real.SyncDirectory(directory);
    }

    [Fact]
    public void ASecondInstanceReadsButDoesNotSaveWhileTheFirstKeepsWorking()
    {
        using var folder = new TempFolder();
        using PreferenceStore first = PreferenceStore.Open(folder.Path, new MemoryLog());
        first.SetInt("level", 3);
        // The second store can see only what is on disk, so the value must be saved before it
        // opens.
        first.Flush();

        var secondLog = new MemoryLog();
        using (PreferenceStore second = PreferenceStore.Open(folder.Path, secondLog))
        {
            Assert.False(second.IsPersistent);
            Assert.Equal(3, second.GetInt("level"));
            (LogLevel Level, string Message) warning = Assert.Single(secondLog.Lines, l => l.Level != LogLevel.Info);
            Assert.Equal(LogLevel.Warning, warning.Level);
            Assert.Contains("another running instance", warning.Message, StringComparison.Ordinal);

            // These changes stay in the second store's memory; its Flush must neither write them
            // nor disturb the first store's file.
            second.SetInt("level", 99);
            second.SetString("from second", "lost");
            second.Flush();
        }

        Assert.True(first.IsPersistent);
        first.SetString("name", "Sari");
        first.Flush();
        // Still 3 and not 99: the first store's save carries its own values and nothing from the
        // second.
        Assert.Equal(3, ReadSavedInt(folder.File(PreferenceStore.FileName), "level"));
        // Disposed early to release the folder. The using declaration disposes it again at the end
        // of the test, so Dispose must allow a second call.
        first.Dispose();

        // Disposing gave up the folder, so the next instance owns it again.
        using PreferenceStore third = PreferenceStore.Open(folder.Path, new MemoryLog());
        Assert.True(third.IsPersistent);
        Assert.Equal(3, third.GetInt("level"));
        Assert.Equal("Sari", third.GetString("name"));
        Assert.False(third.HasKey("from second"));
    }

    /// <summary>
    /// Gives null when the file is missing, cannot be decoded or lacks the key, so callers can poll
    /// it while the first save is still to come.
    /// </summary>
    private static int? ReadSavedInt(string path, string key)
    {
        if (!File.Exists(path)
            || !PreferenceFile.TryDecode(File.ReadAllBytes(path), out List<PreferenceEntry> entries, out _))
        {
            return null;
        }

        // The cast to a nullable int makes an absent key come out as null; without it,
        // FirstOrDefault would give 0, which looks like a saved value.
        return entries.Where(e => e.Key == key).Select(e => (int?)e.IntValue).FirstOrDefault();
    }

    /// <summary>
    /// Expects a main file and a backup from two earlier saves, with good holding the main file's
    /// bytes. Cases that should recover nothing must delete the backup, or the store would load
    /// level 1 from it.
    /// </summary>
    private static void DamageFiles(Damage damage, string main, string backup, byte[] good)
    {
        switch (damage)
        {
            case Damage.Truncated:
                File.WriteAllBytes(main, good[..(good.Length / 2)]);
                File.Delete(backup);
                break;
            case Damage.Empty:
                File.WriteAllBytes(main, []);
                File.Delete(backup);
                break;
            case Damage.Garbage:
                File.WriteAllBytes(main, Garbage());
                File.Delete(backup);
                break;
            case Damage.FlippedByte:
                byte[] flipped = (byte[])good.Clone();
                // Changes a single bit near the end, leaving the length as it was, so the length
                // alone cannot reveal the damage.
                flipped[^3] ^= 0x01;
                File.WriteAllBytes(main, flipped);
                File.Delete(backup);
                break;
            case Damage.PaddedWithExtraBytes:
                // All the original bytes are intact and one newline follows, so the decoder must
                // also notice what comes after the data.
                File.WriteAllBytes(main, [.. good, (byte)'\n']);
                File.Delete(backup);
                break;
            case Damage.NewerFormatVersion:
                string text = System.Text.Encoding.UTF8.GetString(good);
                // Only the version number in the header text changes. If the header's wording
                // changes, Replace finds nothing and the file stays valid.
                File.WriteAllText(main, text.Replace("labfisika-prefs 1 ", "labfisika-prefs 2 ", StringComparison.Ordinal));
                File.Delete(backup);
                break;
            case Damage.GarbageMainGoodBackup:
                File.WriteAllBytes(main, Garbage());
                break;
            case Damage.TruncatedMainGoodBackup:
                // Drops just the last byte, the smallest possible truncation, where the Truncated
                // case drops half the file.
                File.WriteAllBytes(main, good[..(good.Length - 1)]);
                break;
            case Damage.BothDamaged:
                File.WriteAllBytes(main, Garbage());
                byte[] backupBytes = File.ReadAllBytes(backup);
                // Keeps the first third, so both copies are unusable and both have to be set
                // aside.
                File.WriteAllBytes(backup, backupBytes[..(backupBytes.Length / 3)]);
                break;
            // Handles MissingMainGoodBackup. A new Damage member without its own case would also
            // land here.
            default:
                // What a crash between the two renames of a save leaves behind.
                File.Delete(main);
                break;
        }
    }

    private static byte[] Garbage()
    {
        byte[] bytes = new byte[300];
        // The fixed seed gives the same 300 bytes on every run.
        new Random(7).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Runs the action under the named culture and restores the previous one even when an assertion
    /// throws, so later tests on this thread are not affected.
    /// </summary>
    private static void WithCulture(string name, Action action)
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
            action();
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}
