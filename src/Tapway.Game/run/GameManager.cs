using System.Globalization;
using System.Numerics;
using Tapway.Engine;
using Tapway.Game.ads;
using Tapway.Game.audio;
using Tapway.Game.boot;
using Tapway.Game.levels;
using Tapway.Game.track;

namespace Tapway.Game.run;

/// <summary>
/// The run supervisor of the play scene: places the level's track, moves the progress bar
/// on every tap, decides when a finished run shows its result panel (and whether an
/// interstitial comes first), fills the panel, keeps the bests, pays the diamonds and
/// counts them up, and offers the home and replay buttons.
/// </summary>
public sealed class GameManager : Behaviour
{
    [ThreadStatic] public static GameManager? instance;

    /// <summary>Stars of the current run, 0 to 3: two star dots and the win.</summary>
    [ThreadStatic] public static int iStar;

    /// <summary>The progress bar's length in the marker's parent frame.</summary>
    public const float TimeLineLength = 400f;
    public const float EndDelay = 3.0f;
    public const float EndDelayWinNoAds = 5.0f;

    // Set in the scene.
    public GameObject ENDGAME = null!;
    public GameObject DotLine = null!;
    public SpriteRenderer time_line_on = null!;
    public SpriteRenderer sprStarEndGame = null!;
    public TextLabel txtNameSong = null!;
    public TextLabel txtPercentPer = null!;
    public TextLabel txtXper = null!;
    public TextLabel txtXgre = null!;
    public TextLabel txtXgoo = null!;
    public TextLabel txtEndGem = null!;
    /// <summary>The diamond beside the count; a watched run earns none and hides it.</summary>
    public SpriteRenderer? sprEndGem;
    public SpriteRenderer endTimeLine = null!;

    public int countNote;
    public int countPer;
    public int countGre;
    public int countGoo;
    public int iDiamondBonus;
    public int iGeming;
    public bool isDiamondUp;

    /// <summary>The level's track stands in the scene with a positive note count: only then can it be played.</summary>
    public bool isTrackReady;
    /// <summary>The result panel has been shown and its diamonds paid; a second show pays nothing.</summary>
    public bool isEndGameShown;
    /// <summary>The run has ended (death or win); its result is due.</summary>
    public bool isRunEnded;
    private bool _isLoser;

    /// <summary>The track as placed, for the run's record (and to check a watched run was made on it).</summary>
    public byte[] trackHash = new byte[RunRecord.HashLength];
    /// <summary>Why the level cannot be played in this scene, for the loader to show; null when it can.</summary>
    public string? refusal;
    /// <summary>The "Watch best run" button of the result panel, shown when the level has a best run to watch.</summary>
    public GameObject? btnWatch;

    /// <summary>This scene shows a recorded run: nothing is paid, saved or advertised.</summary>
    public static bool IsWatching => RunRules.Mode == RunMode.Replay && GAME.instance!.runToWatch != null;

    public override void OnCreate()
    {
        if (!Obj.Alive(instance)) instance = this;
        PrepareCall(nameof(ShowEndGame));
        PrepareCall(nameof(ShowADS));
    }

    public override void OnFirstFrame()
    {
        iGeming = 0;
        iStar = 0;
        countPer = countGre = countGoo = 0;
    }

    public override void OnFrame()
    {
        if (isDiamondUp) DiamondCountUp();
    }

    // ---- the track ----

    /// <summary>
    /// Places "Map/" + the chosen level's id and reads its note count. A map that is missing,
    /// not a track, without a <see cref="MapManager"/> or with no notes leaves
    /// <see cref="isTrackReady"/> false, and the loader refuses the level.
    /// </summary>
    public void SpawnMap()
    {
        var id = GAME.instance!.idSong;
        var path = MapFile.ResourcePath(id);
        // A template registered in code under the path wins over the file, as for any resource.
        var fromTemplate = World.Resources.HasTemplate(path);
        var imported = !fromTemplate ? import.ImportedLevels.current : null;
        var importedLevel = imported?.Find(id) != null;
        GameObject? root;
        byte[]? textHash = null;
        if (fromTemplate) root = World.Spawn(path);
        else if (importedLevel) root = imported!.LoadMap(id, Log, out textHash) is { } data ? MapFile.Build(World, data) : null;
        else root = MapFile.Spawn(World, id, out textHash);
        if (root == null) return; // the map reader has said what was wrong with the file

        var source = fromTemplate ? "Map template " + path : "Map file " + (importedLevel ? imported!.MapPath(id) : MapFile.ResourceFile(id));
        var manager = root.Children.Count > 0 ? root.Children[0].Get<MapManager>() : null;
        if (manager == null)
        {
            Refuse(root, $"{source} has no MapManager on its first child; the level cannot be played");
            return;
        }
        if (manager.countNote <= 0)
        {
            Refuse(root, $"{source} has {manager.countNote} tap dots (countNote); the level cannot be played");
            return;
        }
        trackHash = RunRecord.HashTrack(root);
        // What this map text places, so the song card knows whether the best run still fits it.
        if (textHash != null) BestRuns.NoteMap(World.Store, id, textHash, trackHash);
        var game = GAME.instance!;
        if (IsWatching)
        {
            var watched = game.runToWatch!;
            var level = new InfoLevel(id, game.nameSong, "", game.speedSong, 0, game.strLineSong);
            var differs = watched.DiffersFrom(level)
                ?? (watched.TrackHash.AsSpan().SequenceEqual(trackHash) ? null : $"level {Id(id)}'s track ({source}) has changed since the run");
            if (differs != null)
            {
                refusal = WatchRefusedText;
                Refuse(root, "the run to watch is not shown: " + differs);
                Replays.Tell($"{WatchRefusedText}: {differs}", refused: true);
                return;
            }
        }
        countNote = manager.countNote;
        isTrackReady = true;
    }

    public const string WatchRefusedText = "This run was played on another version of the level";

    private void Refuse(GameObject root, string why)
    {
        Log.Error(why);
        World.Destroy(root);
    }

    // ---- during the run ----

    /// <summary>Called by the player dot on every accepted tap with the taps made before it.</summary>
    public void TimeLineTap(int countTap)
    {
        if (countTap < 1 || countNote <= 0) return;
        float fraction = (float)countTap / (float)countNote;
        time_line_on.Fill = fraction;
        float step = TimeLineLength / (float)countNote;
        var p = DotLine.Transform.LocalPosition;
        DotLine.Transform.LocalPosition = new Vector3(p.X, p.Y + step, p.Z);
    }

    /// <summary>Called once when the run ends: keeps the grade counts and schedules the result.</summary>
    public void CheckShowEndGame(bool isLoser, int countP, int countG, int countC)
    {
        countPer = countP;
        countGre = countG;
        countGoo = countC;
        isRunEnded = true;
        _isLoser = isLoser;

        if (ADS.isEditer || !RunRules.ShowsAds)
        {
            CallLater(nameof(ShowEndGame), isLoser ? EndDelay : EndDelayWinNoAds);
            return;
        }
        if (!isLoser)
        {
            CallLater(nameof(ShowADS), EndDelay);
            return;
        }
        var game = GAME.instance!;
        game.countDie += 1;
        CallLater(game.countDie % 2 == 1 ? nameof(ShowEndGame) : nameof(ShowADS), EndDelay);
    }

    /// <summary>Reached by the delayed call: the ad controller shows an interstitial, or goes straight on to the result.</summary>
    public void ShowADS() => ADS.instance!.ShowInterstitial();

    // ---- the result ----

    /// <summary>Shows and fills the result panel and pays the run's diamonds; reached by name or from the ad controller.</summary>
    public void ShowEndGame()
    {
        if (isEndGameShown)
        {
            Log.Warn("The result panel is already up; this run's diamonds were paid once");
            return;
        }
        if (countNote <= 0) return; // an unplayable level never gets this far; nothing is saved for it
        isEndGameShown = true;
        if (PracticeRun.Active is { } practice)
        {
            practice.ShowPanel();
            return;
        }

        ENDGAME.SetActive(true);
        getInfoEndGame();
        PayDiamonds();
        if (Obj.Alive(SFX.instance)) SFX.instance!.ClipEndGame();
        isDiamondUp = !IsWatching;
    }

    /// <summary>
    /// The player leaves an ended run before its result panel came (from the pause panel, or R):
    /// the bests and the diamonds it earned are kept all the same, without the panel or an
    /// advertisement. A run that had not ended earns nothing and saves nothing.
    /// </summary>
    public void SettleRun()
    {
        if (!isRunEnded || isEndGameShown || countNote <= 0) return;
        isEndGameShown = true;
        CancelCalls();
        getInfoEndGame();
        PayDiamonds();
    }

    private void PayDiamonds()
    {
        if (RunRules.SavesProgress) DATA.setData(DATA.KEYGEM, DATA.getData(DATA.KEYGEM) + iDiamondBonus);
    }

    /// <summary>Fills the result panel and saves the bests when the run beat them.</summary>
    public void getInfoEndGame()
    {
        var game = GAME.instance!;
        var pct = PerfectPercent(countPer, countNote);
        var run = RecordRun(game, pct);
        if (IsWatching) TellWatched(game.runToWatch!, run);
        else if (RunRules.SavesProgress) KeepRun(game, run);

        txtPercentPer.Text = Id(pct) + "% PERFECT";
        iDiamondBonus = pct;
        txtXper.Text = "x" + Id(countPer);
        txtXgre.Text = "x" + Id(countGre);
        txtXgoo.Text = "x" + Id(countGoo);
        sprStarEndGame.SpriteName = art.RunArt.StarPrefix + Id(iStar);
        txtNameSong.Text = game.nameSong;
        float covered = (float)play.PlayerController.countTap / (float)countNote;
        endTimeLine.Fill = covered;
        if (IsWatching)
        {
            // A watched run pays nothing: the diamond line says what was shown instead.
            iDiamondBonus = 0;
            txtEndGem.Text = WatchedCaption;
            txtEndGem.Align = TextAlign.Center;
            var at = txtEndGem.Transform.LocalPosition;
            txtEndGem.Transform.LocalPosition = new Vector3(0, at.Y, at.Z);
            txtEndGem.FontSize = 44;
            if (sprEndGem != null) sprEndGem.Visible = false;
        }
        btnWatch?.SetActive(WatchableBest(game) != null);
    }

    /// <summary>The level's best run if it can be watched on the track placed here.</summary>
    private RunRecord? WatchableBest(GAME game) =>
        BestRuns.WatchableOn(World.Store, new InfoLevel(game.idSong, game.nameSong, "", game.speedSong, 0, game.strLineSong), trackHash, Log);

    public const string WatchedCaption = "A WATCHED RUN";

    /// <summary>The run that just ended, as a record: its taps, its level and its result.</summary>
    private RunRecord RecordRun(GAME game, int pct)
    {
        var tape = Obj.Alive(play.PlayerController.instance) ? play.PlayerController.instance!.tape : new RunTape();
        return tape.ToRecord(game.idSong, game.speedSong, RunRecord.HashLine(game.strLineSong), trackHash,
            won: !_isLoser, countPer, countGre, countGoo, pct, Math.Clamp(iStar, 0, 3), DATA.getData(DATA.KEYCHARSELECT));
    }

    /// <summary>The player's own run: the bests go up where it beat them, and it is kept as the last run and, if best, in the save.</summary>
    private void KeepRun(GAME game, RunRecord run)
    {
        var keyStar = DATA.KEYSTAR + Id(game.idSong);
        var keyPer = DATA.KEYPER + Id(game.idSong);
        if (iStar > DATA.getData(keyStar)) DATA.setData(keyStar, iStar);
        if (run.Percent > DATA.getData(keyPer)) DATA.setData(keyPer, run.Percent);
        game.lastRun = run;
        if (BestRuns.Offer(World.Store, run, Log)) Log.Info($"best run of level {Id(game.idSong)} kept ({run.Taps.Length} taps)");
    }

    /// <summary>A watched run has ended: the watcher is told its result, and the log says if it went otherwise than recorded.</summary>
    private void TellWatched(RunRecord watched, RunRecord seen)
    {
        if (seen.Per != watched.Per || seen.Great != watched.Great || seen.Cool != watched.Cool || seen.Percent != watched.Percent
            || seen.Stars != watched.Stars || seen.EndFrame != watched.EndFrame || seen.Won != watched.Won)
            Log.Warn($"the watched run went otherwise than recorded: recorded {watched.ResultLine()}; seen {seen.ResultLine()}");
        Replays.Tell(seen.ResultLine(), refused: false);
    }

    /// <summary>The run's share of "Per" taps in whole percent, in single precision and truncated: 53 of 100 is 52.</summary>
    public static int PerfectPercent(int countPer, int countNote)
    {
        float ratio = (float)countPer / (float)countNote;
        float percent = ratio * 100.0f;
        // A hand-edited map can claim fewer notes than the run tapped; a run never earns more than all of it.
        return Math.Clamp((int)percent, 0, 100);
    }

    /// <summary>One step a frame, so the count rises by exactly one per frame; the frame after the last shows it once more and stops.</summary>
    private void DiamondCountUp()
    {
        if (iGeming < iDiamondBonus)
        {
            iGeming += 1;
            txtEndGem.Text = "+" + Id(iGeming);
        }
        else
        {
            iGeming = iDiamondBonus;
            txtEndGem.Text = "+" + Id(iDiamondBonus);
            isDiamondUp = false;
        }
    }

    // ---- buttons ----

    public void ButtonHome()
    {
        if (Obj.Alive(SFX.instance)) SFX.instance!.ClipClick();
        World.LoadScene(TapwayGame.MenuScene);
    }

    /// <summary>The level again: practice again after practice, otherwise a run that counts (a replay watched is played for real).</summary>
    public void ButtonReplay()
    {
        if (Obj.Alive(SFX.instance)) SFX.instance!.ClipClick();
        // A practice run's panel offers it again; anything else is played for real.
        if (Obj.Alive(GAME.instance))
        {
            if (GAME.instance!.runMode != RunMode.Practice) GAME.instance.runMode = RunMode.Normal;
            GAME.instance.runToWatch = null;
        }
        World.LoadScene(TapwayGame.PlayScene);
    }

    /// <summary>Plays the level's best run again in this scene, as it went.</summary>
    public void ButtonWatch()
    {
        var game = GAME.instance!;
        if (WatchableBest(game) is not { } best) return;
        if (Obj.Alive(SFX.instance)) SFX.instance!.ClipClick();
        game.Watch(best);
        World.LoadScene(TapwayGame.PlayScene);
    }

    private static string Id(int i) => i.ToString(CultureInfo.InvariantCulture);
}
