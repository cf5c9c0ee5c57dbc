using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Tapway.Engine.Storage;

/// <summary>The store to play with, and a line for the screen when something about it went wrong.</summary>
public sealed record StoreOpenResult(IKeyValueStore Store, string? Notice);

/// <summary>
/// Opens the saved progress in a data directory. It never throws and never loses a file: a damaged
/// one is renamed aside and the game starts fresh; one that is busy or cannot be read is left where
/// it is and the session runs from memory.
/// </summary>
public static class StoreOpener
{
    public const string FileName = "progress.db";
    public const string DamagedMarker = ".damaged-";
    /// <summary>Marks a new file while it is being made, before it is moved into place.</summary>
    public const string NewMarker = ".new-";
    /// <summary>Starts the name of the empty file that checks the folder takes writes.</summary>
    public const string ProbeMarker = ".write-test-";
    private static readonly string[] Companions = ["-wal", "-shm", "-journal"];

    /// <param name="onLaterNotice">Gets the line for the screen if saving fails later in the session.</param>
    public static StoreOpenResult Open(string directory, ILog log, Action<string>? onLaterNotice = null)
    {
        try
        {
            var result = OpenIn(directory, log);
            if (onLaterNotice != null && result.Store is SqliteStore store) store.Notice += onLaterNotice;
            return result;
        }
        catch (Exception e)
        {
            // Every expected failure is handled below; this is the last guard for the game.
            log.Error($"Saved progress in {directory} could not be opened ({e.Message}); progress will last only for this session.");
            return new StoreOpenResult(new MemoryStore(), "Progress cannot be saved; it will last only for this session.");
        }
    }

    private static StoreOpenResult OpenIn(string directory, ILog log)
    {
        if (File.Exists(directory))
        {
            log.Error($"Progress cannot be saved: {directory} is a file, not a folder; it will last only for this session.");
            return InMemory($"Progress cannot be saved: {directory} is a file, not a folder; it will last only for this session.");
        }
        if (!CanWriteIn(directory, out var why))
        {
            if (OpenUnwritable(directory, why, log) is { } kept) return kept;
            log.Error($"Progress cannot be saved: {directory} is not writable ({why}); it will last only for this session.");
            return InMemory($"Progress cannot be saved: {directory} is not writable; it will last only for this session.");
        }

        var path = Path.Combine(directory, FileName);
        string? asideName = null;
        string AsideName() => asideName ??= FreeAsideName(directory);

        if (Directory.Exists(path))
        {
            log.Error($"Saved progress {path} cannot be opened: it is a folder, not a file; it was left as it is and progress will last only for this session.");
            return InMemory($"Saved progress {path} cannot be opened: it is a folder, not a file; progress will last only for this session.");
        }
        // A pipe or a device in place of the file would hang the game or feed it without end.
        if (File.Exists(path) && !UserFile.IsRegular(path, out var kind))
            return SetAsideAndStartFresh(path, AsideName(), $"it is {kind}, not a file", log);

        var walNotice = HasBrokenLog(path) ? SetLogAside(path, AsideName(), log) : null;

        // SQLite would open an empty file as a new database; for us it is a file that lost its contents.
        if (File.Exists(path) && new FileInfo(path).Length == 0)
            return SetAsideAndStartFresh(path, AsideName(), "the file is empty", log);

        try
        {
            var store = OpenOrCreate(path, log);
            if (store.Unwritable == null) return new StoreOpenResult(store, walNotice);
            if (store.Unwritable == SqliteStore.ReadOnlyFile)
            {
                log.Error($"Saved progress {path} is read-only; it was left as it is and changes will last only for this session.");
                return new StoreOpenResult(store, walNotice ?? "Saved progress is read-only; changes will last only for this session.");
            }
            log.Error($"Saved progress {path} can be read but not written ({store.Unwritable}); it was left as it is and changes will last only for this session.");
            return new StoreOpenResult(store, walNotice ?? "Saved progress can be read but not written; changes will last only for this session.");
        }
        catch (DamagedStoreException e)
        {
            return SetAsideAndStartFresh(path, AsideName(), e.Message, log);
        }
        catch (SqliteException e) when (SqliteStore.PrimaryCode(e) is SqliteCodes.Corrupt or SqliteCodes.NotADatabase)
        {
            return SetAsideAndStartFresh(path, AsideName(), e.Message, log);
        }
        catch (SqliteException e) when (SqliteStore.PrimaryCode(e) is SqliteCodes.Busy or SqliteCodes.Locked)
        {
            log.Error($"Saved progress {path} is in use by another program ({e.Message}); it was left as it is and progress will last only for this session.");
            return InMemory("Saved progress is in use by another program; progress will last only for this session.");
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            log.Error($"Saved progress {path} cannot be opened ({e.Message}); it was left as it is and progress will last only for this session.");
            return InMemory($"Saved progress {path} cannot be opened; progress will last only for this session.");
        }
    }

    /// <summary>
    /// Progress saved in a folder that can no longer be written (mounted read-only, say) is still
    /// the player's: it is shown, and changes last for the session. Null when there is none, or
    /// it cannot be read as it is (it cannot be set aside here either).
    /// </summary>
    private static StoreOpenResult? OpenUnwritable(string directory, string why, ILog log)
    {
        var path = Path.Combine(directory, FileName);
        if (!File.Exists(path)) return null;
        try
        {
            var store = SqliteStore.OpenReadOnly(path, log);
            log.Error($"Progress cannot be saved: {directory} is not writable ({why}); the progress saved in {path} is shown and changes will last only for this session.");
            return new StoreOpenResult(store, "Saved progress is read-only; changes will last only for this session.");
        }
        catch (Exception e) when (e is SqliteException or DamagedStoreException or IOException or UnauthorizedAccessException)
        {
            log.Error($"Saved progress {path} cannot be read ({e.Message}), and {directory} is not writable, so it was left as it is.");
            return null;
        }
    }

    /// <summary>
    /// SQLite quietly drops a write-ahead log whose header is broken and would overwrite it with the
    /// next write. The log is kept aside, with a copy of the file it belongs to, and play goes on
    /// with the file: it holds everything up to the last checkpoint.
    /// </summary>
    private static string SetLogAside(string path, string asideName, ILog log)
    {
        var asidePath = Path.Combine(Path.GetDirectoryName(path)!, asideName);
        if (File.Exists(path)) File.Copy(path, asidePath);
        MoveCompanions(path, asidePath);
        log.Error($"Saved progress log {path}-wal was damaged; set aside as {asideName}-wal; the progress before it was kept.");
        return $"The latest saved progress was damaged and has been set aside as {asideName}-wal; earlier progress was kept.";
    }

    private static StoreOpenResult SetAsideAndStartFresh(string path, string asideName, string damage, ILog log)
    {
        var asidePath = Path.Combine(Path.GetDirectoryName(path)!, asideName);
        try
        {
            // A pooled connection would keep the file open and stop the rename on some systems.
            SqliteConnection.ClearAllPools();
            File.Move(path, asidePath, overwrite: true); // overwrites only the copy made beside a broken log
            MoveCompanions(path, asidePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Saved progress {path} is damaged ({damage}) and could not be set aside ({e.Message}); progress will last only for this session.");
            return InMemory("Saved progress is damaged and could not be set aside; progress will last only for this session.");
        }

        try
        {
            var fresh = OpenOrCreate(path, log);
            log.Error($"Saved progress {path} was damaged ({damage}); set aside as {asideName}; starting fresh.");
            return new StoreOpenResult(fresh, $"Saved progress was damaged and has been set aside as {asideName}; starting fresh.");
        }
        catch (Exception e) when (e is SqliteException or DamagedStoreException or IOException or UnauthorizedAccessException)
        {
            log.Error($"Saved progress {path} was damaged ({damage}) and set aside as {asideName}, but a new file cannot be made ({e.Message}); progress will last only for this session.");
            return InMemory($"Saved progress was damaged and has been set aside as {asideName}; progress will last only for this session.");
        }
    }

    /// <summary>
    /// A new player's file is made under another name and moved into place whole: SQLite creates
    /// an empty file first and writes it only later, and a launch cut off in between would leave
    /// an empty progress.db that the next launch must take for a file that lost its progress.
    /// Several copies of the game may start at once: each makes its own file under a name of its
    /// own, holding a claim on it (a lock file that only it has open) while it works, and removes
    /// only what a copy that is gone left behind.
    /// </summary>
    private static SqliteStore OpenOrCreate(string path, ILog log)
    {
        RemoveLeftovers(path);
        if (!File.Exists(path))
        {
            var made = "";
            FileStream? claim = null;
            // Another copy clearing leftovers can, for a moment, hold a claim just made; a new name then.
            for (var attempt = 0; claim == null; attempt++)
            {
                made = $"{path}{NewMarker}{Environment.ProcessId}-{Guid.NewGuid():N}";
                try { claim = Claim(made, FileMode.CreateNew); }
                catch (IOException) when (attempt < 3) { }
            }
            using (claim)
            {
                try
                {
                    SqliteStore.Open(made, log).Dispose(); // closed cleanly: no -wal or -shm is left beside it
                    try { File.Move(made, path); }
                    catch (IOException) when (File.Exists(path)) { } // another copy of the game made one first
                }
                finally
                {
                    DeleteWithCompanions(made);
                }
            }
        }
        return SqliteStore.Open(path, log);
    }

    private const string ClaimSuffix = ".claim";

    /// <summary>
    /// The lock file of a file being made: open with no sharing while its maker works (the system
    /// lets go of it when the process ends, however it ends) and deleted when it closes.
    /// </summary>
    private static FileStream Claim(string made, FileMode mode) =>
        new(made + ClaimSuffix, mode, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose);

    /// <summary>
    /// Files being made by a launch that was cut off hold no progress. One is provably left over
    /// when its claim can be taken: no running copy has it open.
    /// </summary>
    private static void RemoveLeftovers(string path)
    {
        var folder = Path.GetDirectoryName(path)!;
        var made = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.GetFiles(folder, Path.GetFileName(path) + NewMarker + "*"))
        {
            var name = file.EndsWith(ClaimSuffix, StringComparison.Ordinal) ? file[..^ClaimSuffix.Length] : file;
            foreach (var companion in Companions)
                if (name.EndsWith(companion, StringComparison.Ordinal)) name = name[..^companion.Length];
            made.Add(name);
        }
        foreach (var name in made)
        {
            try
            {
                using (Claim(name, FileMode.OpenOrCreate)) DeleteWithCompanions(name);
            }
            catch (IOException)
            {
                // Another copy is making this one right now.
            }
        }
    }

    private static void DeleteWithCompanions(string file)
    {
        File.Delete(file);
        foreach (var suffix in Companions) File.Delete(file + suffix);
    }

    private static StoreOpenResult InMemory(string notice) => new(new MemoryStore(), notice);

    private static bool CanWriteIn(string directory, out string why)
    {
        try
        {
            Directory.CreateDirectory(directory);
            var probe = Path.Combine(directory, $"{ProbeMarker}{Environment.ProcessId}-{Guid.NewGuid():N}");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            RemoveStaleProbes(directory);
            why = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            why = e.Message;
            return false;
        }
    }

    /// <summary>
    /// A launch killed between making its probe and closing it leaves the probe behind; the next
    /// launch removes it. Probes of a game still running (another window on the same folder) stay.
    /// </summary>
    private static void RemoveStaleProbes(string directory)
    {
        foreach (var file in Directory.EnumerateFiles(directory, ProbeMarker + "*"))
        {
            var rest = Path.GetFileName(file.AsSpan())[ProbeMarker.Length..];
            var dash = rest.IndexOf('-');
            if (dash <= 0 || !int.TryParse(rest[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out var pid) || IsRunning(pid))
                continue;
            try { File.Delete(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } // tried again at the next launch
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>A name for setting files aside that nothing in the directory uses yet.</summary>
    private static string FreeAsideName(string directory)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var name = FileName + DamagedMarker + stamp;
        for (var n = 2; Taken(name); n++) name = $"{FileName}{DamagedMarker}{stamp}-{n}";
        return name;

        bool Taken(string candidate) =>
            File.Exists(Path.Combine(directory, candidate)) ||
            Companions.Any(c => File.Exists(Path.Combine(directory, candidate + c)));
    }

    // Companions keep SQLite's naming (progress.db.damaged-X-wal), so opening the set-aside file
    // with any SQLite tool reads its log too.
    private static void MoveCompanions(string path, string asidePath)
    {
        foreach (var suffix in Companions)
        {
            if (File.Exists(path + suffix)) File.Move(path + suffix, asidePath + suffix);
        }
    }

    /// <summary>
    /// True when a non-empty -wal does not start with a valid write-ahead-log header
    /// (magic, format 3007000, header checksum). A valid header with torn frames after it is the
    /// normal state after a crash and is left to SQLite.
    /// </summary>
    internal static bool HasBrokenLog(string path)
    {
        var wal = path + "-wal";
        // Another copy of the game closing the file removes its log at any moment: gone is not broken.
        if (!UserFile.IsRegular(wal, out var kind)) return kind != UserFile.Missing;
        Span<byte> header = stackalloc byte[32];
        try
        {
            using var stream = UserFile.OpenRegular(wal);
            if (stream.Length == 0) return false;
            return stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length || !IsValidLogHeader(header);
        }
        catch (UserFileException) when (!File.Exists(wal))
        {
            return false;
        }
    }

    private static bool IsValidLogHeader(ReadOnlySpan<byte> header)
    {
        var magic = BinaryPrimitives.ReadUInt32BigEndian(header);
        if (magic is not (0x377f0682 or 0x377f0683)) return false;
        if (BinaryPrimitives.ReadUInt32BigEndian(header[4..]) != 3007000) return false;

        // The low bit of the magic says in which byte order the checksum reads the words.
        var bigEndian = (magic & 1) == 1;
        uint s0 = 0, s1 = 0;
        for (var i = 0; i < 24; i += 8)
        {
            s0 += Word(header[i..]) + s1;
            s1 += Word(header[(i + 4)..]) + s0;
        }
        return s0 == BinaryPrimitives.ReadUInt32BigEndian(header[24..]) &&
               s1 == BinaryPrimitives.ReadUInt32BigEndian(header[28..]);

        uint Word(ReadOnlySpan<byte> b) =>
            bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(b) : BinaryPrimitives.ReadUInt32LittleEndian(b);
    }
}
