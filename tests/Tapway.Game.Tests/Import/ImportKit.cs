using Tapway.Engine;
using Tapway.Engine.Storage;
using Tapway.Game.boot;
using Tapway.Game.import;
using Tapway.Game.menu;
using Tapway.TestSupport;

namespace Tapway.Game.Tests.Import;

/// <summary>A folder of its own for one test: the player's data folder and a place for the files they bring.</summary>
public sealed class ImportFolder : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "tapway-import-" + Guid.NewGuid().ToString("N"));
    public string Data => Path.Combine(Root, "data");
    public string Outside => Path.Combine(Root, "music");
    public string Imported => Path.Combine(Data, ImportedLevels.Folder);
    public string Songs => Path.Combine(Data, ImportedLevels.DropFolder);

    public ImportFolder()
    {
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Outside);
    }

    /// <summary>A steady 120 BPM song of 30 s, outside the data folder.</summary>
    public string Song(string name = "Steady Clicks.wav", double bpm = 120, double seconds = 30) =>
        SongWavs.Write(Path.Combine(Outside, name), SongWavs.Clicks(bpm, seconds));

    /// <summary>The files of the imports folder, but for the lock the index's writers share (it holds nothing).</summary>
    public string[] ImportedFiles() => Directory.Exists(Imported)
        ? Directory.GetFiles(Imported).Select(f => Path.GetFileName(f)).Where(f => f != ImportedLevels.LockFile).ToArray()
        : [];

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>A game booted to the menu on a data folder, with a player who drops files onto the window.</summary>
public sealed class ImportKit : IDisposable
{
    public TestGame Game { get; }
    public World World => Game.World;
    public HeadlessHost Host => Game.Host;
    public MemoryStore Store { get; }
    public MemoryLog Log => Game.Log;

    private ImportKit(string dataDir, MemoryStore? store)
    {
        Store = store ?? new MemoryStore();
        Game = TestGame.Boot(Store, noAds: true, dataDir: dataDir);
        Host.Run(500);
        Host.Step();
    }

    /// <summary>Boots to the menu (no ads) and lets the songs folder's imports finish.</summary>
    public static ImportKit AtMenu(string dataDir, MemoryStore? store = null)
    {
        var kit = new ImportKit(dataDir, store);
        kit.Settle();
        return kit;
    }

    public SongImporter Importer => SongImporter.instance!;
    public LoadMenu List => LoadMenu.instance!;
    public IReadOnlyList<InfoSong> Cards => List.lstInfoSong;
    public IEnumerable<InfoSong> ImportedCards => Cards.Where(c => ImportedLevels.IsImported(c.idSong));

    /// <summary>Files dropped onto the window on the next frame; the frame runs.</summary>
    public void Drop(params string[] files)
    {
        Host.At(Host.Frame + 1, i => i.DropFiles(files));
        Host.Step();
    }

    /// <summary>Frames run until every file brought has been dealt with (waiting for the work itself, not for a time).</summary>
    public void Settle()
    {
        while (Importer.IsBusy || Importer.Waiting > 0)
        {
            Importer.CurrentJob?.Wait();
            Host.Step();
        }
        Host.Step();
    }

    public void Press(Key key) => Game.Press(key);

    /// <summary>Everything the player can see of their progress and their list.</summary>
    public (string Store, int Levels) Snapshot() =>
        (string.Join(";", Store.Values.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => kv.Key + "=" + kv.Value)), GetData.listLevels.Count);

    public void Dispose() => Game.Dispose();
}
