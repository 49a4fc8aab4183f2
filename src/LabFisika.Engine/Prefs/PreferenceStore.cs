using System.Runtime.InteropServices;
using LabFisika.Engine.Platform;

namespace LabFisika.Engine.Prefs;

/// <summary>
/// Persistent preferences: string keys (compared ordinally) holding a 32-bit int, a 32-bit float
/// or a string. A key holds one kind at a time; setting it with another kind replaces the value.
/// Getting a key that is missing, or that holds another kind, returns the given default
/// (0, 0f or "" unless the caller passes one).
/// </summary>
/// <remarks>
/// Getters and setters are cheap enough to call every frame: they never touch the disk, getters
/// never allocate, and setting a key to the value it already has changes nothing. Changes are
/// saved by a background thread that batches them (the first change after a quiet spell is saved at
/// once, the ones that follow it within the write delay together); <see cref="Flush"/> waits until
/// everything set so far is on disk. Saving problems are logged, never thrown: when the folder cannot be
/// written, another running instance owns it, or the store file (or its backup) exists but cannot
/// be read or is not an ordinary file, the store keeps working in memory only and leaves the files
/// as they are. A save that fails is tried again at the next change and at exit.
/// When the store file is a symbolic link, saves replace the link's target and the link stays.
/// </remarks>
public sealed class PreferenceStore : IDisposable
{
    public const string FileName = "prefs.json";
    public const string BackupFileName = FileName + BackupSuffix;
    public const string LockFileName = "prefs.lock";

    private const string TempSuffix = ".tmp";
    private const string BackupSuffix = ".bak";

    // Long enough to turn a dragged slider into a few writes, short enough that a crash loses
    // little.
    private static readonly TimeSpan s_defaultWriteDelay = TimeSpan.FromMilliseconds(500);

    // A save made at once still lets the changes made in one go (a scene's start sets several) land in it.
    private static readonly TimeSpan s_firstSettle = TimeSpan.FromMilliseconds(2);

    private readonly Lock _gate = new();
    private readonly Lock _ioGate = new();
    private readonly Dictionary<string, PreferenceEntry> _entries = new(StringComparer.Ordinal);
    private readonly ILog? _log;
    private readonly IFileOperations _files;
    private readonly TimeSpan _writeDelay;
    private readonly bool _firstAtOnce;
    private readonly FileStream? _lockFile;
    private readonly AutoResetEvent? _wake;
    private readonly ManualResetEvent? _stop;
    private Thread? _writer;

    // Guarded by _gate.
    private long _changeVersion;
    private long _savedVersion;
    private bool _wakePending;
    private bool _disposed;

    // Written under _ioGate, read anywhere.
    private volatile bool _persistent;

    // Under _ioGate: the last save failed (reported once until one succeeds).
    private bool _saveFailing;

    private PreferenceStore(ILog? log, string? filePath, FileStream? lockFile, TimeSpan writeDelay, IFileOperations files, bool firstAtOnce = false)
    {
        _log = log;
        FilePath = filePath;
        _lockFile = lockFile;
        _writeDelay = writeDelay;
        _firstAtOnce = firstAtOnce;
        _files = files;
        if (lockFile is not null)
        {
            _persistent = true;
            _wake = new AutoResetEvent(false);
            _stop = new ManualResetEvent(false);
        }
    }

    /// <summary>Where the preferences are saved; null for a store made by <see cref="InMemory"/>.</summary>
    public string? FilePath { get; }

    /// <summary>
    /// Whether changes are being saved. False for an in-memory store, when the folder cannot be
    /// written, when another instance owns it, when the store file cannot be read, and after
    /// <see cref="Dispose"/>. A failed save leaves it true: the next change and exit try again.
    /// </summary>
    public bool IsPersistent => _persistent;

    /// <summary>
    /// Loads what a save needs (the JSON writer's encoder and its escaping tables, the hash) by
    /// encoding a throwaway entry, so the first save, often the one at exit, does not pay for it.
    /// </summary>
    public static void PrepareSaving() => PreferenceFile.Encode([new PreferenceEntry("k", PreferenceKind.String, 0, 0f, "v")]);

    /// <summary>A store that never touches the disk.</summary>
    public static PreferenceStore InMemory() => new(null, null, null, TimeSpan.Zero, SystemFileOperations.Instance);

    /// <summary>
    /// Opens the preferences saved in <paramref name="directory"/> (created if missing) and owns
    /// that folder until disposed. Never throws for I/O problems: they are logged and the store
    /// falls back to memory.
    /// </summary>
    /// <remarks>
    /// The first change after a quiet spell is written at once: a run's opening settings are on
    /// disk a moment after they are made, so a crash right after start keeps them, and a short run
    /// rarely has anything left to write as it ends.
    /// </remarks>
    public static PreferenceStore Open(string directory, ILog log) => Open(directory, log, s_defaultWriteDelay, firstAtOnce: true);

    /// <summary>
    /// <paramref name="firstAtOnce"/> false: every save waits <paramref name="writeDelay"/> after the
    /// change that woke it (with a long delay, only <see cref="Flush"/> and exit save).
    /// </summary>
    internal static PreferenceStore Open(string directory, ILog log, TimeSpan writeDelay, IFileOperations? files = null, bool firstAtOnce = false)
    {
        ArgumentNullException.ThrowIfNull(directory);
        ArgumentNullException.ThrowIfNull(log);

        string fullDirectory = Path.GetFullPath(directory);
        string filePath = Path.Combine(fullDirectory, FileName);
        FileStream? lockFile = null;
        string? memoryOnlyReason = null;
        bool folderExists = false;
        try
        {
            Directory.CreateDirectory(fullDirectory);
            folderExists = true;
            lockFile = new FileStream(
                Path.Combine(fullDirectory, LockFileName),
                FileMode.OpenOrCreate,
                FileAccess.ReadWrite,
                FileShare.None);
        }
        catch (IOException e) when (folderExists && IsLockConflict(e))
        {
            memoryOnlyReason = $"another running instance is using them ({e.Message})";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            memoryOnlyReason = $"the folder cannot be written ({e.Message})";
        }

        var store = new PreferenceStore(log, filePath, lockFile, writeDelay, files ?? SystemFileOperations.Instance, firstAtOnce);
        if (folderExists && store.Load(owner: lockFile is not null) is { } untouchable && memoryOnlyReason is null)
        {
            // Saving would rename or overwrite a file that may hold every value: leave it to its owner.
            memoryOnlyReason = untouchable;
            lock (store._ioGate)
            {
                store._persistent = false;
            }
        }

        if (memoryOnlyReason is not null)
        {
            log.Warn($"Preferences in '{fullDirectory}' will not be saved: {memoryOnlyReason}. Changes are kept in memory until the app closes.");
        }
        else
        {
            store.StartWriter();
        }

        return store;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
        {
            return _entries.TryGetValue(key, out PreferenceEntry entry) && entry.Kind == PreferenceKind.Int
                ? entry.IntValue
                : defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate)
        {
            return _entries.TryGetValue(key, out PreferenceEntry entry) && entry.Kind == PreferenceKind.Float
                ? entry.FloatValue
                : defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
        {
            return _entries.TryGetValue(key, out PreferenceEntry entry) && entry.Kind == PreferenceKind.String
                ? entry.StringValue
                : defaultValue;
        }
    }

    /// <summary>The stored entry of <paramref name="key"/>, whatever its kind; false when the key is absent.</summary>
    public bool TryGetEntry(string key, out PreferenceEntry entry)
    {
        lock (_gate)
        {
            return _entries.TryGetValue(key, out entry);
        }
    }

    public bool HasKey(string key)
    {
        lock (_gate)
        {
            return _entries.ContainsKey(key);
        }
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ref PreferenceEntry slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_entries, key, out bool exists);
            if (exists && slot.Kind == PreferenceKind.Int && slot.IntValue == value)
            {
                return;
            }

            slot = new PreferenceEntry(key, PreferenceKind.Int, value, 0f, "");
            MarkChanged();
        }
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ref PreferenceEntry slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_entries, key, out bool exists);
            // Bitwise, so 0 and -0 are different values and NaN equals itself.
            if (exists
                && slot.Kind == PreferenceKind.Float
                && BitConverter.SingleToInt32Bits(slot.FloatValue) == BitConverter.SingleToInt32Bits(value))
            {
                return;
            }

            slot = new PreferenceEntry(key, PreferenceKind.Float, 0, value, "");
            MarkChanged();
        }
    }

    /// <summary>Stores <paramref name="value"/>; null is stored as "".</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        value ??= "";
        lock (_gate)
        {
            ref PreferenceEntry slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_entries, key, out bool exists);
            if (exists && slot.Kind == PreferenceKind.String && string.Equals(slot.StringValue, value, StringComparison.Ordinal))
            {
                return;
            }

            slot = new PreferenceEntry(key, PreferenceKind.String, 0, 0f, value);
            MarkChanged();
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_entries.Remove(key))
            {
                MarkChanged();
            }
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_entries.Count > 0)
            {
                _entries.Clear();
                MarkChanged();
            }
        }
    }

    /// <summary>Every entry, sorted by key (ordinal).</summary>
    public IReadOnlyList<PreferenceEntry> Snapshot() => TakeSnapshot();

    /// <summary>
    /// Saves any unsaved change and returns once it is on disk. Cheap when nothing changed.
    /// Does nothing for a store that is not persistent.
    /// </summary>
    public void Flush() => SaveIfChanged();

    /// <summary>Saves pending changes, stops the writer thread and gives up the folder.</summary>
    public void Dispose()
    {
        Thread? writer;
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            writer = _writer;
            _writer = null;
        }

        if (writer is not null)
        {
            _stop!.Set();
            writer.Join();
            AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        }

        SaveIfChanged();
        lock (_ioGate)
        {
            _persistent = false;
        }

        _lockFile?.Dispose();
        _wake?.Dispose();
        _stop?.Dispose();
    }

    /// <summary>Whether opening the lock file failed because someone else holds it.</summary>
    private static bool IsLockConflict(IOException e)
    {
        if (OperatingSystem.IsWindows())
        {
            // ERROR_SHARING_VIOLATION or ERROR_LOCK_VIOLATION.
            int code = e.HResult & 0xFFFF;
            return code is 32 or 33;
        }

        // On Unix the runtime reports the errno of the refused flock: EWOULDBLOCK, which is 11 on
        // Linux and 35 on macOS and the BSDs.
        return e.GetType() == typeof(IOException) && (OperatingSystem.IsLinux() ? e.HResult == 11 : e.HResult == 35);
    }

    // Called with _gate held.
    private void MarkChanged()
    {
        _changeVersion++;
        // Only the first change after a save wakes the writer, so steady per-frame changes cost
        // no signalling.
        if (!_wakePending && _writer is not null)
        {
            _wakePending = true;
            _wake!.Set();
        }
    }

    private PreferenceEntry[] TakeSnapshot()
    {
        PreferenceEntry[] entries;
        lock (_gate)
        {
            entries = new PreferenceEntry[_entries.Count];
            _entries.Values.CopyTo(entries, 0);
        }

        Array.Sort(entries, static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return entries;
    }

    private void SaveIfChanged()
    {
        // One save at a time, so a newer snapshot can never be overtaken by an older one.
        lock (_ioGate)
        {
            if (!_persistent)
            {
                return;
            }

            long version;
            lock (_gate)
            {
                _wakePending = false;
                if (_changeVersion == _savedVersion)
                {
                    return;
                }

                version = _changeVersion;
            }

            // Any change made after reading the version is newer than this snapshot and will
            // be saved next time; saving it now too does no harm.
            PreferenceEntry[] snapshot = TakeSnapshot();
            string storage = StoragePath();
            try
            {
                DurableFile.Replace(_files, storage, storage + BackupSuffix, storage + TempSuffix, PreferenceFile.Encode(snapshot));
            }
            catch (Exception e)
            {
                // The saved file is still intact and the values stay in memory; a full disk or a
                // busy file may be gone by the next change, which wakes the writer again, or by exit.
                DurableFile.DeleteIfExists(storage + TempSuffix);
                if (!_saveFailing)
                {
                    _saveFailing = true;
                    _log?.Error($"Could not save preferences to '{FilePath}' ({e.GetType().Name}: {e.Message}). Changes are kept in memory; saving is tried again at the next change and when the app closes.");
                }

                return;
            }

            if (_saveFailing)
            {
                _saveFailing = false;
                _log?.Info($"Preferences saved to '{FilePath}' again.");
            }

            lock (_gate)
            {
                _savedVersion = version;
            }
        }
    }

    private void StartWriter()
    {
        var writer = new Thread(WriterLoop)
        {
            Name = "Preference writer",
            IsBackground = true,
        };
        lock (_gate)
        {
            _writer = writer;
            // Changes made while loading (none today) would otherwise wait for the next one.
            if (_changeVersion != _savedVersion)
            {
                _wakePending = true;
                _wake!.Set();
            }
        }

        // An app that exits without disposing still gets its last changes saved.
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
        writer.Start();
    }

    private void WriterLoop()
    {
        WaitHandle[] handles = [_stop!, _wake!];
        long lastSave = 0;
        while (_persistent)
        {
            if (WaitHandle.WaitAny(handles) == 0)
            {
                return;
            }

            // Let a burst of changes settle so it becomes one write; with _firstAtOnce, the first
            // change after a quiet spell goes at once and the burst after it waits for the rest of the delay.
            TimeSpan wait = _writeDelay;
            if (_firstAtOnce)
            {
                TimeSpan rest = lastSave == 0 ? TimeSpan.Zero : _writeDelay - System.Diagnostics.Stopwatch.GetElapsedTime(lastSave);
                wait = rest > s_firstSettle ? rest : s_firstSettle;
            }

            if (wait > TimeSpan.Zero && _stop!.WaitOne(wait))
            {
                return;
            }

            SaveIfChanged();
            lastSave = System.Diagnostics.Stopwatch.GetTimestamp();
        }
    }

    private void OnProcessExit(object? sender, EventArgs e) => SaveIfChanged();

    /// <summary>Reads the saved values; returns why the files must be left alone (the store then stays in memory), or null.</summary>
    private string? Load(bool owner)
    {
        if (FilePath is null)
        {
            return null;
        }

        string storage = StoragePath();
        if (storage != FilePath)
        {
            _log?.Info($"Preferences file '{FilePath}' is a link; saving through it to '{storage}'.");
        }

        if (owner)
        {
            // Left by a save that was cut short; the files it was meant to replace are intact.
            DurableFile.DeleteIfExists(storage + TempSuffix);
        }

        string backup = storage + BackupSuffix;
        List<PreferenceEntry>? loaded = TryLoadFile(storage, owner, out string? untouchable);
        if (loaded is null)
        {
            loaded = TryLoadFile(backup, owner, out string? backupUntouchable);
            untouchable ??= backupUntouchable;
            if (loaded is not null)
            {
                _log?.Warn($"Loaded preferences from the backup '{backup}' because '{storage}' was missing or unusable.");
            }
        }
        else
        {
            // A save moves the store file over the backup: that must be allowed to go too.
            untouchable = Untouchable(backup);
        }

        if (loaded is null)
        {
            return untouchable;
        }

        lock (_gate)
        {
            foreach (PreferenceEntry entry in loaded)
            {
                _entries[entry.Key] = entry;
            }
        }

        return untouchable;
    }

    /// <summary>
    /// The file that saves replace: the store file itself or, when that is a symbolic link, its
    /// final target, so the link stays a link and the temporary file and the backup sit next to
    /// the data they guard (a rename only stays atomic inside one folder).
    /// </summary>
    private string StoragePath()
    {
        try
        {
            return File.ResolveLinkTarget(FilePath!, returnFinalTarget: true)?.FullName ?? FilePath!;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Missing (the first save creates it) or a link loop (the save reports the failure).
            return FilePath!;
        }
    }

    /// <summary>
    /// Returns the file's entries, or null when it is missing, unreadable or damaged. A file that is
    /// there but cannot be read, or is no ordinary file, is not damaged: <paramref name="untouchable"/>
    /// then says why it must be left as it is.
    /// </summary>
    private List<PreferenceEntry>? TryLoadFile(string path, bool owner, out string? untouchable)
    {
        untouchable = null;
        if (OrdinaryFile.NotOrdinary(path) is { } kind)
        {
            untouchable = $"'{path}' is {kind}, not an ordinary file, and is left as it is";
            return null;
        }

        byte[]? data;
        try
        {
            data = _files.ReadIfExists(path);
        }
        catch (InvalidDataException e)
        {
            SetAside(path, e.Message, owner);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            untouchable = $"'{path}' cannot be read ({e.Message}) and is left as it is";
            return null;
        }

        if (data is null)
        {
            return null;
        }

        if (!PreferenceFile.TryDecode(data, out List<PreferenceEntry> entries, out string problem))
        {
            SetAside(path, problem, owner);
            return null;
        }

        return entries;
    }

    /// <summary>Why a file a save would replace must be left alone (it is there but cannot be read, or is no ordinary file), or null.</summary>
    private string? Untouchable(string path)
    {
        if (OrdinaryFile.NotOrdinary(path) is { } kind)
        {
            return $"'{path}' is {kind}, not an ordinary file, and is left as it is";
        }

        try
        {
            _ = _files.ReadIfExists(path);
            return null;
        }
        catch (InvalidDataException)
        {
            // Damaged: a save may replace it.
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"'{path}' cannot be read ({e.Message}) and is left as it is";
        }
    }

    /// <summary>Moves a damaged file out of the way, keeping it for whoever wants to look at it.</summary>
    private void SetAside(string path, string problem, bool owner)
    {
        if (!owner)
        {
            _log?.Error($"Preferences file '{path}' is damaged: {problem}. It is left in place because this instance does not own the folder.");
            return;
        }

        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        string baseName = $"{path}.damaged-{stamp}";
        for (int attempt = 1; attempt <= 100; attempt++)
        {
            string target = attempt == 1 ? baseName : $"{baseName}-{attempt}";
            if (File.Exists(target))
            {
                continue;
            }

            try
            {
                File.Move(path, target);
                _log?.Error($"Preferences file '{path}' is damaged: {problem}. Moved it to '{target}'.");
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (File.Exists(target))
                {
                    continue;
                }

                _log?.Error($"Preferences file '{path}' is damaged: {problem}. Could not move it aside ({e.Message}).");
                return;
            }
        }

        _log?.Error($"Preferences file '{path}' is damaged: {problem}. Could not find a free name to move it to.");
    }
}
