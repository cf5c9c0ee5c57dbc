using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tapway.Engine;
using Tapway.Engine.Storage;
using Tapway.Game.boot;
using Tapway.Game.levels;

namespace Tapway.Game.import;

/// <summary>One density of an imported song: a level of its own, with its own id and bests.</summary>
public sealed class ImportedLevel
{
    public int Id { get; init; }
    public Density Density { get; init; }
    public float Speed { get; init; }
    public string Line { get; init; } = "";
    /// <summary>Seconds from the song's start at which the taps after the start tap fall.</summary>
    public double[] TapTimes { get; init; } = [];
}

/// <summary>A song the player brought: the copy kept in the data folder, what its tags say, and its levels.</summary>
public sealed class ImportedSong
{
    /// <summary>The SHA-256 of the file's bytes, in hex: the same audio is never imported twice.</summary>
    public string Hash { get; init; } = "";
    public int Slot { get; init; }
    /// <summary>The copy's file name in the imports folder.</summary>
    public string File { get; init; } = "";
    public string Title { get; init; } = "";
    public string Artist { get; init; } = "";
    /// <summary>The name the file had when it was brought.</summary>
    public string Source { get; init; } = "";
    public double Bpm { get; init; }
    public List<ImportedLevel> Levels { get; init; } = new();
}

/// <summary>
/// The songs a player has imported, kept in the data folder: the copies, one map per level
/// and the index that lists them (imported/index.json). A level's id is made from its song's
/// slot and its density (<see cref="IdOf"/>): far above any shipped level and stable across
/// sessions. The index is a file a player can edit: a damaged one is set aside and the game
/// starts without it, a damaged entry is left out, and a song whose copy has gone is dropped,
/// each with a line in the log. Safe from any thread: the import runs off the game thread.
/// Safe across processes too (a running game and an `import` command, or two games, on one
/// data folder): every change takes the folder's lock, reads the index as it stands on disk,
/// makes its change to that and writes it, so nothing another process imported or removed is lost.
/// </summary>
public sealed class ImportedLevels
{
    public const int FirstId = 1_000_000_000;
    public const int SlotCount = 100_000_000;
    public const string Folder = "imported";
    /// <summary>The folder of the data directory whose songs are imported at every start.</summary>
    public const string DropFolder = "songs";
    public const string IndexFile = "index.json";
    /// <summary>Held (an exclusive lock on the open file) by whichever process is changing the index.</summary>
    public const string LockFile = "index.lock";
    public const string Format = "tapway-imports";
    public const int Version = 1;

    /// <summary>The imported songs of this launch's data folder (none when it has no data folder).</summary>
    [ThreadStatic] public static ImportedLevels? current;

    private readonly object _gate = new();
    private readonly List<ImportedSong> _songs = new();
    /// <summary>Files of the songs folder already looked at (path, size, time), so a start does not look again.</summary>
    private Dictionary<string, string> _seen = new(StringComparer.Ordinal);
    private readonly ILog _log;

    public string DataDir { get; }
    public string Root => Path.Combine(DataDir, Folder);
    public string DropRoot => Path.Combine(DataDir, DropFolder);
    public string IndexPath => Path.Combine(Root, IndexFile);
    public string LockPath => Path.Combine(Root, LockFile);

    /// <summary>How long a change waits for another process's change to the index to finish.</summary>
    private static readonly TimeSpan LockWait = TimeSpan.FromSeconds(10);

    private ImportedLevels(string dataDir, ILog log)
    {
        DataDir = dataDir;
        _log = log;
    }

    public static bool IsImported(int id) => id >= FirstId;

    /// <summary>The level id of a slot's density: the id ends in 1 (Easy), 2 (Normal) or 3 (Hard).</summary>
    public static int IdOf(int slot, Density density) => FirstId + slot * 10 + density switch
    {
        Density.Easy => 1,
        Density.Normal => 2,
        _ => 3,
    };

    public static string DensityName(Density d) => d.ToString();

    /// <summary>Reads the index of a data folder; an absent one is no songs yet.</summary>
    public static ImportedLevels Open(string dataDir, ILog log)
    {
        var levels = new ImportedLevels(dataDir, log);
        levels.Load(levels._songs, levels._seen, tell: true);
        return levels;
    }

    public IReadOnlyList<ImportedSong> Songs
    {
        get { lock (_gate) return _songs.ToArray(); }
    }

    public ImportedSong? ByHash(string hash)
    {
        lock (_gate) return _songs.Find(s => s.Hash == hash);
    }

    public (ImportedSong Song, ImportedLevel Level)? Find(int id)
    {
        if (!IsImported(id)) return null;
        lock (_gate)
        {
            foreach (var s in _songs)
                foreach (var l in s.Levels)
                    if (l.Id == id) return (s, l);
        }
        return null;
    }

    public string MapPath(int id) => Path.Combine(Root, id.ToString(CultureInfo.InvariantCulture) + ".json");
    public string CopyPath(ImportedSong song) => Path.Combine(Root, song.File);

    /// <summary>The song file of an imported level, or null.</summary>
    public string? SongFile(int id) => Find(id) is { } found ? CopyPath(found.Song) : null;

    /// <summary>The catalogue records of every imported level, after the shipped ones; ids that a catalogue level has are left out.</summary>
    public List<InfoLevel> Records(IEnumerable<InfoLevel> catalogue)
    {
        var taken = new HashSet<int>(catalogue.Select(l => l.id));
        var records = new List<InfoLevel>();
        foreach (var song in Songs)
            foreach (var level in song.Levels)
            {
                if (taken.Contains(level.Id))
                {
                    _log.Error($"Imported song \"{song.Title}\": level {level.Id} has the id of a catalogue level; left out");
                    continue;
                }
                records.Add(new InfoLevel(level.Id, song.Title, song.Artist, level.Speed, 0, level.Line));
            }
        return records;
    }

    /// <summary>A slot for a new song: from its hash, moved on past any slot another song or the catalogue holds.</summary>
    public int FreeSlot(string hash, IReadOnlySet<int> catalogueIds)
    {
        var start = (int)(ulong.Parse(hash[..16], NumberStyles.HexNumber, CultureInfo.InvariantCulture) % SlotCount);
        lock (_gate)
        {
            for (var k = 0; k < SlotCount; k++)
            {
                var slot = (start + k) % SlotCount;
                if (_songs.Any(s => s.Slot == slot)) continue;
                if (Enum.GetValues<Density>().Any(d => catalogueIds.Contains(IdOf(slot, d)))) continue;
                return slot;
            }
        }
        throw new InvalidOperationException("no free slot for an imported song");
    }

    /// <summary>
    /// Adds a song whose copy and maps are in place, and writes the index. Returns the song as
    /// the index now lists it: another process may have imported the same audio meanwhile, and
    /// then its entry stands and this one is not added.
    /// </summary>
    public ImportedSong Add(ImportedSong song)
    {
        var listed = song;
        Change((songs, _) =>
        {
            if (songs.Find(s => s.Hash == song.Hash) is { } there) listed = there;
            else songs.Add(song);
            return true;
        });
        return listed;
    }

    /// <summary>Reads the index again as another process may have left it.</summary>
    public void Reload()
    {
        lock (_gate)
        {
            using var held = Hold();
            var songs = new List<ImportedSong>();
            var seen = new Dictionary<string, string>(StringComparer.Ordinal);
            if (Load(songs, seen, tell: false)) Take(songs, seen);
        }
    }

    /// <summary>What the songs folder scan found for a file as it stands (path, size, time), or null.</summary>
    public string? Seen(string key)
    {
        lock (_gate) return _seen.GetValueOrDefault(key);
    }

    public void MarkSeen(string key, string outcome) => Change((_, seen) =>
    {
        seen[key] = outcome;
        return true;
    });

    /// <summary>
    /// Forgets the songs folder's files that are no longer there as they were looked at (deleted,
    /// or changed since, which a start looks at afresh). Nothing else in the index changes;
    /// it is written only when something was forgotten.
    /// </summary>
    public int PruneSeen()
    {
        var pruned = 0;
        Change((_, seen) =>
        {
            foreach (var key in seen.Keys.ToList())
            {
                if (SeenKeyStillHolds(key)) continue;
                seen.Remove(key);
                pruned++;
            }
            return pruned > 0;
        });
        if (pruned > 0) _log.Info($"Imported songs: {pruned} file(s) of the songs folder no longer there are forgotten");
        return pruned;
    }

    /// <summary>The key of a file as the songs folder scan looks at it: its full path, size and time.</summary>
    public static string SeenKey(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return $"{info.FullName}|{info.Length}|{info.LastWriteTimeUtc.Ticks}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return path; }
    }

    private static bool SeenKeyStillHolds(string key)
    {
        // The path may hold '|' itself: the size and the time are the last two parts.
        var time = key.LastIndexOf('|');
        var size = time > 0 ? key.LastIndexOf('|', time - 1) : -1;
        var path = size > 0 ? key[..size] : key;
        return System.IO.File.Exists(path) && SeenKey(path) == key;
    }

    /// <summary>
    /// Removes one level: its map goes, its bests are cleared, and when it was its song's last
    /// level the copy goes too. False when the id is not an imported level.
    /// </summary>
    public bool Remove(int id, IKeyValueStore? store)
    {
        string? copy = null;
        lock (_gate)
        {
            var known = _songs.Find(s => s.Levels.Any(l => l.Id == id));
            if (known == null) return false;
            Change((songs, _) =>
            {
                // As the index stands now: another process may have removed the level already, or others of the song.
                var song = songs.Find(s => s.Hash == known.Hash);
                song?.Levels.RemoveAll(l => l.Id == id);
                if (song == null || song.Levels.Count == 0)
                {
                    if (song != null) songs.Remove(song);
                    copy = CopyPath(song ?? known);
                }
                return true;
            });
        }
        Delete(MapPath(id));
        if (copy != null) Delete(copy);
        if (store != null)
        {
            var digits = id.ToString(CultureInfo.InvariantCulture);
            // Nothing of the level is left to show should the same song come back.
            foreach (var key in new[] { DATA.KEYSTAR, DATA.KEYPER, DATA.KEYLOCK })
                if (store.Get(key + digits) != 0) store.Set(key + digits, 0);
            run.BestRuns.Clear(store, id);
        }
        return true;
    }

    private void Delete(string path)
    {
        try { System.IO.File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warn($"Imported songs: {path} could not be deleted ({e.Message})");
        }
    }

    // ---- the index file ----

    /// <summary>
    /// One change to the index, made to the index as it stands on disk under the folder's lock,
    /// then written and taken as this launch's list. When the file is absent or damaged, this
    /// launch's own list is what the change is made to. The change says whether to write.
    /// </summary>
    private void Change(Func<List<ImportedSong>, Dictionary<string, string>, bool> change)
    {
        lock (_gate)
        {
            using var held = Hold();
            var songs = new List<ImportedSong>();
            var seen = new Dictionary<string, string>(StringComparer.Ordinal);
            if (!Load(songs, seen, tell: false))
            {
                songs = _songs.Select(Copy).ToList();
                seen = new Dictionary<string, string>(_seen, StringComparer.Ordinal);
            }
            if (!change(songs, seen)) return;
            Write(songs, seen);
            Take(songs, seen);
        }
    }

    private void Take(List<ImportedSong> songs, Dictionary<string, string> seen)
    {
        _songs.Clear();
        _songs.AddRange(songs);
        _seen = seen;
    }

    /// <summary>A change works on a copy: a list handed out before (<see cref="Songs"/>) never changes under its reader.</summary>
    private static ImportedSong Copy(ImportedSong s) => new()
    {
        Hash = s.Hash,
        Slot = s.Slot,
        File = s.File,
        Title = s.Title,
        Artist = s.Artist,
        Source = s.Source,
        Bpm = s.Bpm,
        Levels = new List<ImportedLevel>(s.Levels),
    };

    /// <summary>
    /// The folder's lock, waited for while another process holds it; null (and the change goes
    /// ahead unguarded, with a line in the log) when it cannot be had at all.
    /// </summary>
    private FileStream? Hold()
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            try
            {
                Directory.CreateDirectory(Root);
                return new FileStream(LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (System.IO.File.Exists(LockPath) && waited.Elapsed < LockWait)
            {
                Thread.Sleep(5); // another process is writing the index: a few milliseconds
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Warn($"Imported songs: the lock {LockPath} could not be had ({e.Message}); the index is changed without it");
                return null;
            }
        }
    }

    private void Write(List<ImportedSong> list, Dictionary<string, string> seenList)
    {
        var songs = new JsonArray();
        foreach (var s in list)
        {
            var levels = new JsonArray();
            foreach (var l in s.Levels)
            {
                var taps = new JsonArray();
                foreach (var t in l.TapTimes) taps.Add(Math.Round(t, 4));
                levels.Add(new JsonObject
                {
                    ["id"] = l.Id,
                    ["density"] = DensityName(l.Density),
                    ["speed"] = l.Speed,
                    ["line"] = l.Line,
                    ["taps"] = taps,
                });
            }
            songs.Add(new JsonObject
            {
                ["hash"] = s.Hash,
                ["slot"] = s.Slot,
                ["file"] = s.File,
                ["title"] = s.Title,
                ["artist"] = s.Artist,
                ["source"] = s.Source,
                ["bpm"] = Math.Round(s.Bpm, 2),
                ["levels"] = levels,
            });
        }
        var seen = new JsonObject();
        foreach (var (key, outcome) in seenList) seen[key] = outcome;
        var root = new JsonObject { ["format"] = Format, ["version"] = Version, ["songs"] = songs, ["seen"] = seen };
        try
        {
            Directory.CreateDirectory(Root);
            UserFile.WriteAtomically(IndexPath, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Imported songs: the index {IndexPath} could not be written ({e.Message}); this session's changes are not kept");
        }
    }

    /// <summary>
    /// Reads the index on disk into these lists; false when there is none or it is set aside as damaged.
    /// What is left out of it is told once, at the launch's first reading (<paramref name="tell"/>).
    /// </summary>
    private bool Load(List<ImportedSong> into, Dictionary<string, string> seenInto, bool tell)
    {
        if (!System.IO.File.Exists(IndexPath)) return false;
        JsonNode? root;
        try { root = JsonNode.Parse(UserFile.ReadAllText(IndexPath, UserFile.TextLimit)); }
        catch (FileNotFoundException) { return false; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            SetAside($"cannot be read ({e.Message})");
            return false;
        }
        if (root is not JsonObject index || index["format"]?.GetValueKind() != JsonValueKind.String ||
            (string?)index["format"] != Format || index["songs"] is not JsonArray songs)
        {
            SetAside($"is not an index of imported songs (no \"format\": \"{Format}\" with a \"songs\" list)");
            return false;
        }
        var i = 0;
        foreach (var node in songs)
        {
            var where = $"song {i++}";
            try
            {
                var song = ReadSong(node, where);
                if (Usable(song, into, tell)) into.Add(song);
            }
            catch (Exception e) when (e is not OutOfMemoryException) // whatever an edited entry holds
            {
                if (tell) _log.Error($"Imported songs: {where} of {IndexPath} is damaged ({e.Message}); left out, the others are kept");
            }
        }
        if (index["seen"] is JsonObject seen)
            foreach (var (key, value) in seen)
                if (value?.GetValueKind() == JsonValueKind.String) seenInto[key] = (string)value!;
        return true;
    }

    /// <summary>A damaged index is kept under another name for whoever wants to mend it; the game starts without it.</summary>
    private void SetAside(string why)
    {
        var aside = IndexPath + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        try { System.IO.File.Move(IndexPath, aside); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { aside = "(could not be moved: " + e.Message + ")"; }
        _log.Error($"Imported songs: the index {IndexPath} {why}; set aside as {aside}, Your songs starts empty");
    }

    private bool Usable(ImportedSong song, List<ImportedSong> songs, bool tell)
    {
        void Tell(string message)
        {
            if (tell) _log.Error(message);
        }

        if (songs.Any(s => s.Hash == song.Hash || s.Slot == song.Slot))
        {
            Tell($"Imported songs: \"{song.Title}\" is listed twice in {IndexPath}; the second is left out");
            return false;
        }
        if (!System.IO.File.Exists(CopyPath(song)))
        {
            Tell($"Imported songs: the copy of \"{song.Title}\" ({CopyPath(song)}) is missing; the song is left out");
            return false;
        }
        song.Levels.RemoveAll(l =>
        {
            if (System.IO.File.Exists(MapPath(l.Id))) return false;
            Tell($"Imported songs: the track of \"{song.Title}\" ({DensityName(l.Density)}) is missing ({MapPath(l.Id)}); that level is left out");
            return true;
        });
        return song.Levels.Count > 0;
    }

    private static ImportedSong ReadSong(JsonNode? node, string where)
    {
        if (node is not JsonObject o) throw new FormatException($"{where} is not an object");
        var hash = Text(o, "hash");
        if (hash.Length != 64 || !hash.All(char.IsAsciiHexDigit)) throw new FormatException("\"hash\" is not a SHA-256 in hex");
        var slot = (int)o["slot"]!;
        if (slot is < 0 or >= SlotCount) throw new FormatException($"slot {slot} is out of range");
        var file = Text(o, "file");
        // The copy is looked for in the imports folder only, whatever the file says.
        if (file.Length == 0 || file != Path.GetFileName(file) || file.StartsWith('.')) throw new FormatException($"\"file\" {file} is not a file name");
        var song = new ImportedSong
        {
            Hash = hash.ToLowerInvariant(),
            Slot = slot,
            File = file,
            Title = Text(o, "title"),
            Artist = o["artist"] is null ? "" : Text(o, "artist"),
            Source = o["source"] is null ? file : Text(o, "source"),
            Bpm = (double)o["bpm"]!,
        };
        if (o["levels"] is not JsonArray levels) throw new FormatException("no \"levels\" list");
        foreach (var l in levels)
        {
            if (l is not JsonObject lo) throw new FormatException("a level is not an object");
            if (!Enum.TryParse<Density>(Text(lo, "density"), out var density) || !Enum.IsDefined(density))
                throw new FormatException($"a level's density {lo["density"]} is not Easy, Normal or Hard");
            var id = (int)lo["id"]!;
            if (id != IdOf(slot, density)) throw new FormatException($"level {id} does not belong to slot {slot} ({density})");
            var speed = (float)lo["speed"]!;
            if (!float.IsFinite(speed) || speed is <= 0 or > GetData.MaxSpeed) throw new FormatException($"level {id} has the speed {speed}");
            if (lo["taps"] is not JsonArray taps) throw new FormatException($"level {id} has no \"taps\" list");
            song.Levels.Add(new ImportedLevel
            {
                Id = id,
                Density = density,
                Speed = speed,
                Line = Text(lo, "line"),
                TapTimes = taps.Select(t => (double)t!).ToArray(),
            });
        }
        return song;
    }

    private static string Text(JsonObject o, string key) =>
        o[key] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? (string)v! : throw new FormatException($"no text \"{key}\"");

    // ---- maps ----

    /// <summary>The map of an imported level, or null with a line in the log when it cannot be read.</summary>
    public MapData? LoadMap(int id, ILog log) => LoadMap(id, log, out _);

    /// <summary>As <see cref="LoadMap(int, ILog)"/>, also giving the fingerprint of the text read (see <see cref="MapTexts"/>).</summary>
    public MapData? LoadMap(int id, ILog log, out byte[]? textHash)
    {
        var path = MapPath(id);
        string text;
        textHash = null;
        try { text = UserFile.ReadAllText(path, UserFile.TextLimit); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Imported level {id}: its track {path} cannot be read ({e.Message})");
            return null;
        }
        textHash = MapTexts.Hash(text);
        return MapFile.Parse(text, path, log);
    }
}
