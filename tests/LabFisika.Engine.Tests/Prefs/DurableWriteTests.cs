/*
 * Checks the sequence of file steps behind a preference save, and what happens when the store file
 * is a symbolic link. RecordingFileOperations passes calls on to the real file system and notes
 * writes, flushes, renames and syncs in order, so a test can compare the list after Flush. The
 * link tests keep the link and its target in separate folders and inspect both afterwards.
 * SavedLevel decodes a file without opening a store on it.
 */
using LabFisika.Engine.Platform;
using LabFisika.Engine.Prefs;

namespace LabFisika.Engine.Tests.Prefs;

public sealed class DurableWriteTests
{
    [Fact]
    public void A_save_writes_and_flushes_the_temporary_file_before_each_rename_and_syncs_the_folder_after_each_rename()
    {
        using var folder = new TempFolder();
        // The one-hour write delay below keeps the background writer out, so the recorded steps
        // come from Flush.
        var files = new RecordingFileOperations();
        string name = Path.GetFileName(folder.Path);
        using PreferenceStore store = PreferenceStore.Open(folder.Path, new MemoryLog(), TimeSpan.FromHours(1), files);
        // Opening may look for files and read them, but must not change anything.
        Assert.Empty(files.Steps);

        store.SetInt("level", 1);
        store.Flush();
        // There is no earlier file yet, so nothing is renamed to a backup.
        Assert.Equal(
            [
                "write prefs.json.tmp",
                "flush prefs.json.tmp",
                "rename prefs.json.tmp -> prefs.json",
                $"sync {name}",
            ],
            files.Steps);

        files.Steps.Clear();
        store.SetInt("level", 2);
        store.Flush();
        // The new content is on disk before the old file moves, so a full copy exists under some
        // name at every point. The sync between the renames makes the first one durable before the
        // second starts.
        Assert.Equal(
            [
                "write prefs.json.tmp",
                "flush prefs.json.tmp",
                "rename prefs.json -> prefs.json.bak",
                $"sync {name}",
                "rename prefs.json.tmp -> prefs.json",
                $"sync {name}",
            ],
            files.Steps);
    }

    [Fact]
    public void A_store_file_that_is_a_symbolic_link_stays_a_link_and_saves_go_to_its_target_with_the_backup_beside_it()
    {
        using var folder = new TempFolder();
        string config = Directory.CreateDirectory(folder.File("config")).FullName;
        string data = Directory.CreateDirectory(folder.File("data")).FullName;
        string link = Path.Combine(config, PreferenceStore.FileName);
        // The target's name differs from the default, which shows that the temporary and backup
        // names follow the target and not the link.
        string target = Path.Combine(data, "fisika.prefs");
        // Relative, as a user's dotfile set-up would make it; the target does not exist yet.
        File.CreateSymbolicLink(link, Path.Combine("..", "data", "fisika.prefs"));

        var files = new RecordingFileOperations();
        using (PreferenceStore store = PreferenceStore.Open(config, new MemoryLog(), TimeSpan.FromHours(1), files))
        {
            store.SetInt("level", 1);
            store.Flush();
            // A second save is needed before a backup exists.
            store.SetInt("level", 2);
            store.Flush();
        }

        // A rename onto the link itself would have replaced it with an ordinary file and left no
        // LinkTarget.
        Assert.Equal(Path.Combine("..", "data", "fisika.prefs"), new FileInfo(link).LinkTarget);
        Assert.Equal(2, SavedLevel(target));
        Assert.Equal(1, SavedLevel(target + ".bak"));
        // Besides the link, only the lock file lives in this folder; the temporary file and backup
        // belong beside the target.
        Assert.Equal([PreferenceStore.FileName, PreferenceStore.LockFileName], Directory.GetFiles(config).Select(Path.GetFileName).Order());
        Assert.Contains("rename fisika.prefs.tmp -> fisika.prefs", files.Steps);
        Assert.Contains("sync data", files.Steps);

        var log = new MemoryLog();
        using PreferenceStore reopened = PreferenceStore.Open(config, log);
        Assert.True(reopened.IsPersistent);
        Assert.Equal(2, reopened.GetInt("level"));
        Assert.True(log.Contains(target));
    }

    [Fact]
    public void A_damaged_link_target_is_set_aside_beside_it_the_backup_there_loads_and_the_link_survives_the_next_save()
    {
        using var folder = new TempFolder();
        string config = Directory.CreateDirectory(folder.File("config")).FullName;
        string data = Directory.CreateDirectory(folder.File("data")).FullName;
        string link = Path.Combine(config, PreferenceStore.FileName);
        string target = Path.Combine(data, "fisika.prefs");
        File.CreateSymbolicLink(link, target);
        using (PreferenceStore store = PreferenceStore.Open(config, new MemoryLog()))
        {
            store.SetInt("level", 1);
            store.Flush();
            // Left without a Flush, this is saved by Dispose at the latest, leaving 2 in the
            // target and 1 in its backup.
            store.SetInt("level", 2);
        }

        File.WriteAllText(target, "rusak");
        using (PreferenceStore reopened = PreferenceStore.Open(config, new MemoryLog()))
        {
            Assert.Equal(1, reopened.GetInt("level"));
            Assert.Single(Directory.GetFiles(data, "fisika.prefs.damaged-*"));
            reopened.SetInt("level", 3);
        }

        Assert.Equal(target, new FileInfo(link).LinkTarget);
        // Disposing the reopened store saved level 3 through the link.
        Assert.Equal(3, SavedLevel(target));
    }

    /// <summary>
    /// Returns null if the file does not decode, and throws if it does not hold exactly one "level"
    /// entry.
    /// </summary>
    private static int? SavedLevel(string path) =>
        PreferenceFile.TryDecode(File.ReadAllBytes(path), out List<PreferenceEntry> entries, out _)
            ? entries.Single(e => e.Key == "level").IntValue
            : null;

    /// <summary>The real file system, with every step written down as "verb file(s)".</summary>
    private sealed class RecordingFileOperations : IFileOperations
    {
        private readonly IFileOperations _real = SystemFileOperations.Instance;

        public List<string> Steps { get; } = [];

        public FileStream Write(string path, ReadOnlySpan<byte> content)
        {
            // The step is noted before the real call, so one that fails is still in the list. Only
            // file names are kept, because the temporary folder's path varies.
            Steps.Add($"write {Path.GetFileName(path)}");
            return _real.Write(path, content);
        }

        public void FlushToDisk(FileStream file)
        {
            Steps.Add($"flush {Path.GetFileName(file.Name)}");
            _real.FlushToDisk(file);
        }

        /// <summary>
        /// Lookups and reads are passed on without a note, so Steps lists changes only.
        /// </summary>
        public bool Exists(string path) => _real.Exists(path);

        public byte[]? ReadIfExists(string path) => _real.ReadIfExists(path);

        public void Rename(string source, string destination)
        {
            Steps.Add($"rename {Path.GetFileName(source)} -> {Path.GetFileName(destination)}");
            _real.Rename(source, destination);
        }

        public void SyncDirectory(string directory)
        {
            Steps.Add($"sync {Path.GetFileName(directory)}");
            _real.SyncDirectory(directory);
        }
    }
}
