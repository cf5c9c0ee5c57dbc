using Tapway.Engine;
using Tapway.Game.boot;
using Tapway.Game.menu;

namespace Tapway.Game.import;

/// <summary>
/// Brings the player's songs in, one at a time, off the game thread: files dropped onto the
/// window (in any scene; the work waits for the menu), and at start the songs folder of the data directory. Each result
/// reaches the game on its own thread, in a frame: the new levels join the list, the menu's
/// list is built again, and the player is told what became of the file. Escape in the menu
/// (<see cref="Cancel"/>) stops the work and drops what was waiting.
/// </summary>
public sealed class SongImporter : Behaviour
{
    [ThreadStatic] public static SongImporter? instance;

    private readonly Queue<string> _waiting = new();
    private Task<ImportOutcome>? _job;
    private CancellationTokenSource? _cancel;
    private string _current = "";
    private volatile float _progress;

    /// <summary>Outcomes of this launch, in order (what the player was told).</summary>
    public readonly List<ImportOutcome> outcomes = new();

    public bool IsBusy => _job != null;
    /// <summary>The file being worked on (its name), while <see cref="IsBusy"/>.</summary>
    public string Current => _current;
    /// <summary>0 to 1: how far the work on the current file has come.</summary>
    public float Progress => _progress;
    public int Waiting => _waiting.Count;

    /// <summary>The work on the current file (tests wait for it instead of for frames).</summary>
    internal Task? CurrentJob => _job;
    /// <summary>When set, each file's work waits for it before starting (tests hold the work to see it under way).</summary>
    internal ManualResetEventSlim? holdWork;

    public override void OnCreate() => KeptObject.Register(ref instance, this);

    public override void OnFirstFrame()
    {
        var levels = ImportedLevels.current;
        if (levels == null) return;
        levels.PruneSeen();
        foreach (var file in FolderSongs(levels)) _waiting.Enqueue(file);
    }

    /// <summary>Files of the songs folder not looked at before as they stand now, in name order.</summary>
    private IEnumerable<string> FolderSongs(ImportedLevels levels)
    {
        string[] files;
        try
        {
            if (!Directory.Exists(levels.DropRoot)) return [];
            files = Directory.GetFiles(levels.DropRoot);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"songs folder {levels.DropRoot} cannot be read ({e.Message})");
            return [];
        }
        Array.Sort(files, StringComparer.Ordinal);
        return files.Where(f => Array.IndexOf(audio.SongLibrary.FileTypes, Path.GetExtension(f).ToLowerInvariant()) >= 0)
            .Where(f => levels.Seen(ImportedLevels.SeenKey(f)) == null);
    }

    /// <summary>Queues files to import (a drop, or a test standing in for one).</summary>
    public void Bring(IEnumerable<string> files)
    {
        foreach (var f in files) _waiting.Enqueue(f);
    }

    /// <summary>Stops the file being worked on and forgets the ones waiting.</summary>
    public void Cancel()
    {
        _waiting.Clear();
        _cancel?.Cancel();
    }

    public override void OnFrame()
    {
        if (Input.DroppedFiles.Count > 0)
        {
            if (ImportedLevels.current == null) World.Notify("Songs cannot be imported: this launch keeps no data folder");
            else Bring(Input.DroppedFiles);
        }
        // What became of a file is told at the menu (the work may have gone on through a run).
        if (_job is { IsCompleted: true } job && Obj.Alive(LoadMenu.instance))
        {
            _job = null;
            Finish(job.Result);
        }
        // The work starts only at the menu, where its bar shows and no run's frames compete with it.
        if (_job == null && _waiting.Count > 0 && Obj.Alive(LoadMenu.instance)) StartNext();
    }

    private void StartNext()
    {
        var levels = ImportedLevels.current;
        if (levels == null)
        {
            _waiting.Clear();
            return;
        }
        var file = _waiting.Dequeue();
        _current = Path.GetFileName(file);
        _progress = 0;
        _cancel = new CancellationTokenSource();
        var cancel = _cancel.Token;
        var catalogue = CatalogueIds();
        var log = Log;
        var fromFolder = IsInFolder(levels, file);
        var hold = holdWork;
        var done = new TaskCompletionSource<ImportOutcome>(TaskCreationOptions.RunContinuationsAsynchronously);
        _job = done.Task;
        // A thread of its own below the game's: the analysis of a long song never takes the frames' time.
        new Thread(() =>
        {
            try { done.SetResult(Work(levels, file, catalogue, log, cancel, hold, fromFolder)); }
            catch (OutOfMemoryException)
            {
                log.Error($"import of {file}: out of memory");
                done.SetResult(ImportOutcome.Refuse(Path.GetFileName(file), $"{Path.GetFileName(file)} is too large to be made into levels here"));
            }
        })
        {
            IsBackground = true,
            Name = "import " + _current,
            Priority = ThreadPriority.BelowNormal,
        }.Start();
    }

    private ImportOutcome Work(ImportedLevels levels, string file, HashSet<int> catalogue, ILog log, CancellationToken cancel,
        ManualResetEventSlim? hold, bool fromFolder)
    {
        ImportOutcome outcome;
        try
        {
            hold?.Wait(cancel);
            outcome = SongImport.Run(levels, file, catalogue, log, cancel, p => _progress = p);
        }
        catch (OperationCanceledException) { outcome = new ImportOutcome(Path.GetFileName(file), null, false, true, null); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever a strange file makes the analysis do, the game goes on and says so.
            log.Error($"import of {file} failed: {e}");
            outcome = ImportOutcome.Refuse(Path.GetFileName(file), $"{Path.GetFileName(file)} could not be imported ({e.GetType().Name})");
        }
        if (fromFolder && !outcome.Cancelled) levels.MarkSeen(ImportedLevels.SeenKey(file), outcome.Refusal ?? outcome.Song?.Hash ?? "");
        return outcome;
    }

    private static bool IsInFolder(ImportedLevels levels, string file)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(file));
        return dir != null && Path.GetFullPath(levels.DropRoot).TrimEnd(Path.DirectorySeparatorChar) == dir;
    }

    /// <summary>The ids of the shipped levels, which an imported one must never take.</summary>
    public static HashSet<int> CatalogueIds() =>
        GetData.listLevels.Where(l => !ImportedLevels.IsImported(l.id)).Select(l => l.id).ToHashSet();

    private void Finish(ImportOutcome outcome)
    {
        outcomes.Add(outcome);
        _progress = 0;
        if (outcome.Cancelled)
        {
            Log.Info($"import of {outcome.File} cancelled");
            World.Notify($"Stopped: {outcome.File} was not imported");
            return;
        }
        if (outcome.Refused)
        {
            World.Notify(outcome.Refusal!);
            return;
        }
        var song = outcome.Song!;
        if (outcome.AlreadyThere)
        {
            World.Notify($"{outcome.File} is already in Your songs as \"{song.Title}\"");
            return;
        }
        var records = ImportedLevels.current!.Records(GetData.listLevels.Where(l => !ImportedLevels.IsImported(l.id)))
            .Where(r => song.Levels.Any(l => l.Id == r.id));
        GetData.listLevels.AddRange(records);
        Log.Info($"imported {outcome.File} as \"{song.Title}\": levels {string.Join(", ", song.Levels.Select(l => l.Id))}");
        var densities = song.Levels.Select(l => ImportedLevels.DensityName(l.Density)).ToList();
        var which = densities.Count > 1 ? string.Join(", ", densities[..^1]) + " and " + densities[^1] : densities[0];
        World.Notify($"\"{song.Title}\" is in Your songs: {which}");
        if (Obj.Alive(LoadMenu.instance))
        {
            LoadMenu.instance!.Rebuild();
            LoadMenu.instance.GlideTo(song.Levels[0].Id); // the player sees where it went
        }
    }
}
