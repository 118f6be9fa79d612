using Entry = Brimvale.Engine.PrefsFile.Entry;

namespace Brimvale.Engine;

/// <summary>
/// The key-value store: ints, floats and strings in "prefs.json" in the data directory, with a copy of
/// the last save that read back whole in "prefs.json.bak". Saved at the end of a frame in which something
/// changed, on quit, and at once by <see cref="Commit"/>. Every save writes the whole store, so values
/// changed together reach the disk together. A damaged file is kept aside and the backup takes its place.
/// </summary>
public static class Prefs
{
    public const string FileName = "prefs.json";
    public const string BackupSuffix = ".bak";
    /// <summary>Seconds between attempts after a failed write.</summary>
    public const double RetrySeconds = 2;

    private static readonly object Gate = new();
    private static readonly Dictionary<string, Entry> Entries = new(StringComparer.Ordinal);
    private static string? _loadedPath;
    private static string? _backupPath;
    // Kept between saves, so a save after the first makes no arrays or strings.
    private static readonly PrefsFile.Writer Serializer = new();
    private static byte[] _readBack = new byte[1024];
    // Changed since the last end-of-frame save attempt.
    private static bool _dirty;
    // Memory differs from the file.
    private static bool _unsaved;
    // The main file exists but could not be read: never write over it this session.
    private static bool _guarded;
    private static double _retryAt;
    private static string? _notice;
    private static Func<IPrefsView, bool, string?>? _validator;

    static Prefs()
    {
        Runtime.ResetHooks += () =>
        {
            Forget();
            _validator = null;
            _notice = null;
        };
        Application.DataDirectoryChanged += OnDataDirectoryChanged;
    }

    /// <summary>Full path of the file of the current data directory.</summary>
    public static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    /// <summary>The last write failed; memory holds values the disk lacks and a retry is due.</summary>
    public static bool WriteFailing { get; private set; }

    /// <summary>Why the last write failed; null after a good one.</summary>
    public static string? LastWriteError { get; private set; }

    /// <summary>Raised on the main thread when a write fails after the previous one succeeded.</summary>
    public static event Action<string>? WriteFailed;

    /// <summary>
    /// The shape check of the game's values: given the parsed values and whether the file is of the
    /// first form, it returns why they cannot be the player's progress, or null. A file it refuses is
    /// damage. Setting it drops what was loaded without it, so the next read checks the file.
    /// </summary>
    public static Func<IPrefsView, bool, string?>? Validator
    {
        get => _validator;
        set
        {
            lock (Gate)
            {
                _validator = value;
                if (_loadedPath != null && !_unsaved) Forget();
            }
        }
    }

    /// <summary>What the player should be told about the last load (a restored backup); taken once.</summary>
    public static string? TakeNotice()
    {
        lock (Gate)
        {
            var n = _notice;
            _notice = null;
            return n;
        }
    }

    public static int GetInt(string key, int def = 0)
    {
        lock (Gate)
        {
            EnsureLoaded();
            return Entries.TryGetValue(key, out var e) && e.Kind == PrefKind.Int ? e.Int : def;
        }
    }

    /// <summary>The stored float; an int stored under the key is read as a float.</summary>
    public static float GetFloat(string key, float def = 0)
    {
        lock (Gate)
        {
            EnsureLoaded();
            if (!Entries.TryGetValue(key, out var e)) return def;
            return e.Kind switch { PrefKind.Float => e.Float, PrefKind.Int => e.Int, _ => def };
        }
    }

    public static string GetString(string key, string def = "")
    {
        lock (Gate)
        {
            EnsureLoaded();
            return Entries.TryGetValue(key, out var e) && e.Kind == PrefKind.String ? e.String! : def;
        }
    }

    public static void SetInt(string key, int value) => Set(key, new Entry(value));

    public static void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentException($"'{key}': {value} cannot be stored", nameof(value));
        Set(key, new Entry(value));
    }

    public static void SetString(string key, string value) => Set(key, new Entry(value ?? throw new ArgumentNullException(nameof(value))));

    public static bool HasKey(string key)
    {
        lock (Gate)
        {
            EnsureLoaded();
            return Entries.ContainsKey(key);
        }
    }

    public static void DeleteKey(string key)
    {
        lock (Gate)
        {
            EnsureLoaded();
            if (Entries.Remove(key)) _dirty = _unsaved = true;
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            EnsureLoaded();
            if (Entries.Count == 0) return;
            Entries.Clear();
            _dirty = _unsaved = true;
        }
    }

    /// <summary>All values as they are in memory now, to put back with <see cref="Restore"/>.</summary>
    public readonly struct Snapshot
    {
        internal readonly Dictionary<string, Entry> Values;
        internal readonly bool Unsaved;
        internal Snapshot(Dictionary<string, Entry> values, bool unsaved) { Values = values; Unsaved = unsaved; }
    }

    public static Snapshot Capture()
    {
        lock (Gate)
        {
            EnsureLoaded();
            return new Snapshot(new Dictionary<string, Entry>(Entries, StringComparer.Ordinal), _unsaved);
        }
    }

    /// <summary>Puts the values of <paramref name="snapshot"/> back in memory (a change whose commit failed).</summary>
    public static void Restore(Snapshot snapshot)
    {
        lock (Gate)
        {
            Entries.Clear();
            foreach (var (k, v) in snapshot.Values) Entries[k] = v;
            _unsaved = snapshot.Unsaved || WriteFailing;
        }
    }

    /// <summary>Writes every value now; throws when the write fails.</summary>
    public static void Save()
    {
        lock (Gate)
        {
            EnsureLoaded();
            _dirty = false;
            if (_guarded) throw new IOException($"'{_loadedPath}' could not be read at start, so it is not written over");
            Write(_loadedPath!, _backupPath ??= _loadedPath + BackupSuffix, Serializer.Write(Entries));
            _unsaved = false;
        }
    }

    /// <summary>
    /// Writes every value now, for a change that must reach the disk before the game goes on (a purchase,
    /// a collection). False when the write failed: it is logged, the values stay in memory and are written
    /// again at the next chance, unless the caller puts a <see cref="Snapshot"/> back.
    /// </summary>
    public static bool Commit()
    {
        lock (Gate) return TrySave();
    }

    /// <summary>Drops what is in memory and re-reads the file of the current data directory.</summary>
    public static void Load()
    {
        lock (Gate)
        {
            var path = FilePath;
            Entries.Clear();
            _dirty = _unsaved = _guarded = false;
            WriteFailing = false;
            LastWriteError = null;
            _loadedPath = path;
            _backupPath = null;
            var outcome = PrefsRecovery.Load(path, _validator, Entries);
            // Room for the keys play adds, so a new key does not grow the table in a frame of play.
            Entries.EnsureCapacity(Entries.Count + 64);
            // Room for the file to grow well past its size now (new bests, the skins' progress), so a save in play
            // grows neither the writer's buffers nor the read-back one.
            int room = 2 * Serializer.Write(Entries).Length + 4096;
            Serializer.Reserve(room);
            if (_readBack.Length < room) _readBack = new byte[room];
            _guarded = outcome.Guarded;
            if (outcome.Notice != null) _notice = outcome.Notice;
            // A restored or older-form file is written again at once, in today's form.
            if (outcome.Rewrite) TrySave();
        }
    }

    /// <summary>End of frame: saves when something changed this frame, or a failed write is due again.</summary>
    internal static void SaveIfDirty()
    {
        if (_dirty || (_unsaved && WriteFailing && Time.RealtimeSinceStartup >= _retryAt))
        {
            lock (Gate) TrySave();
        }
    }

    internal static void SaveIfUnsaved()
    {
        if (!_unsaved) return;
        lock (Gate) TrySave();
    }

    private static bool TrySave()
    {
        try
        {
            Save();
            if (WriteFailing) Log.Info($"Prefs: '{_loadedPath}' written again");
            WriteFailing = false;
            LastWriteError = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _unsaved = true;
            _retryAt = Time.RealtimeSinceStartup + RetrySeconds;
            LastWriteError = e.Message;
            // One line a streak of failures; the retries say nothing until one succeeds.
            if (!WriteFailing) Log.Error($"Prefs: could not save '{_loadedPath}': {e.Message}");
            if (!WriteFailing)
            {
                WriteFailing = true;
                WriteFailed?.Invoke(e.Message);
            }
            return false;
        }
    }

    // The main file first, then the backup once the main file reads back whole.
    private static void Write(string path, string backup, ReadOnlySpan<byte> bytes)
    {
        AtomicFile.WriteAllBytes(path, bytes);
        if (!AtomicFile.TryReadInto(path, ref _readBack, out int length, out var error)) throw new IOException(error);
        if (!_readBack.AsSpan(0, length).SequenceEqual(bytes)) throw new IOException($"'{path}' did not read back as written");
        // The save itself is done; a backup that cannot be written only leaves the older backup in place.
        try { AtomicFile.WriteAllBytes(backup, bytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Prefs: could not refresh the backup of '{path}': {e.Message}");
        }
    }

    private static void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            EnsureLoaded();
            if (Entries.TryGetValue(key, out var old) && old.Equals(entry)) return;
            Entries[key] = entry;
            _dirty = _unsaved = true;
        }
    }

    private static void EnsureLoaded()
    {
        if (_loadedPath == null) Load();
    }

    private static void Forget()
    {
        lock (Gate)
        {
            Entries.Clear();
            _loadedPath = null;
            _backupPath = null;
            _dirty = _unsaved = _guarded = false;
            WriteFailing = false;
            LastWriteError = null;
            _retryAt = 0;
        }
    }

    private static void OnDataDirectoryChanged()
    {
        lock (Gate)
        {
            if (_loadedPath == null) return;
            // Changes made for the old directory stay there.
            if (_unsaved) TrySave();
            Forget();
            _notice = null;
        }
    }
}
