using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Tapway.Engine;
using Tapway.Game.run;

namespace Tapway;

/// <summary>What one launch of the game was asked to do.</summary>
public sealed record LaunchSettings
{
    public string? DataDir { get; init; }
    public bool Headless { get; init; }
    /// <summary>Frames to run before exiting; null runs until the window closes.</summary>
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>The frame after which the screenshot is taken (0: the window's first picture, as shown); null means the last one.</summary>
    public int? ScreenshotFrame { get; init; }
    public int? Seed { get; init; }
    public InputScript Script { get; init; } = new();
    /// <summary>Set by `author &lt;id&gt;`: open the authoring scene for this level instead of the boot.</summary>
    public int? AuthorLevel { get; init; }
    /// <summary>Set by `play &lt;id&gt;`: after the boot, open this level's run instead of the menu.</summary>
    public int? PlayLevel { get; init; }
    /// <summary>`play --autoplay`: the run taps by itself, on the frame nearest each tap point.</summary>
    public bool Autoplay { get; init; }
    /// <summary>`play --practice`: the level as practice from checkpoints, nothing kept.</summary>
    public bool Practice { get; init; }
    /// <summary>`--trace FILE`: one JSON line per game frame of a run, for timing checks.</summary>
    public string? TracePath { get; init; }
    /// <summary>Set by `watch FILE`: after the boot, show the run in this replay file instead of the menu.</summary>
    public string? WatchFile { get; init; }
    /// <summary>The run read from <see cref="WatchFile"/>, checked, before anything else of the launch.</summary>
    public RunRecord? Watch { get; init; }
    /// <summary>Told how the watched run ended (its result, or why it could not be shown).</summary>
    public Action<WatchOutcome>? WatchEnded { get; init; }
}

/// <summary>
/// The command line. The root command plays the game; the options below are shared
/// (recursive), so commands for authoring or playing a single level can be added under
/// the root with <see cref="Command.Subcommands"/> and read the same settings.
/// </summary>
public static class HostCommand
{
    public static readonly Option<DirectoryInfo?> DataDir = new("--data-dir")
    {
        Description = "Where progress is saved (default: $TAPWAY_DATA_DIR, else $XDG_DATA_HOME/tapway or ~/.local/share/tapway)",
        HelpName = "dir",
        Recursive = true,
    };

    public static readonly Option<bool> Headless = new("--headless")
    {
        Description = "Run without a window, as fast as possible (needs --frames)",
        Recursive = true,
    };

    public static readonly Option<int?> Frames = new("--frames")
    {
        Description = "Exit after this many frames (60 to a second of game time)",
        HelpName = "N",
        Recursive = true,
        CustomParser = result => WholeNumber(result, "--frames"),
    };

    public static readonly Option<FileInfo?> Screenshot = new("--screenshot")
    {
        Description = "Save the 720x1280 game picture as a PNG, then exit",
        HelpName = "PATH",
        Recursive = true,
    };

    public static readonly Option<int?> ScreenshotFrame = new("--screenshot-frame")
    {
        Description = "The frame after which the screenshot is taken (default: the last frame; 0: the window's first picture, as it was shown, before any frame)",
        HelpName = "N",
        Recursive = true,
        CustomParser = result => WholeNumber(result, "--screenshot-frame"),
    };

    public static readonly Option<int?> Seed = new("--seed")
    {
        Description = "Seed for the game's random numbers, to repeat a run exactly",
        HelpName = "n",
        Recursive = true,
        CustomParser = result => WholeNumber(result, "--seed"),
    };

    public static readonly Option<long[]> Taps = new("--tap")
    {
        Description = "Press Space on this frame (repeatable)",
        HelpName = "frame",
        Recursive = true,
        DefaultValueFactory = _ => [],
        CustomParser = ParseTaps,
    };

    public static readonly Option<ScriptedClick[]> Clicks = new("--click")
    {
        Description = "Click the left mouse button on this frame at x,y in the 720x1280 game picture (repeatable)",
        HelpName = "frame:x,y",
        Recursive = true,
        DefaultValueFactory = _ => [],
        CustomParser = ParseClicks,
    };

    public static readonly Option<ScriptedKey[]> Keys = new("--key")
    {
        Description = "Press a key on this frame, by name: Escape, Enter, Space, R, M, Up, Down, Tab, F11, Alt+Enter, ... (repeatable)",
        HelpName = "frame:name",
        Recursive = true,
        DefaultValueFactory = _ => [],
        CustomParser = ParseKeys,
    };

    public static readonly Option<FileInfo?> Trace = new("--trace")
    {
        Description = "Write one JSON line per game frame of a run (its time, taps, grades, the song's heard position) to FILE",
        HelpName = "FILE",
        Recursive = true,
    };

    private static readonly Argument<int> LevelId = new("id") { Description = "The level's id in assets/levels.json" };

    private static readonly Option<bool> AutoplayRun = new("--autoplay")
    {
        Description = "Let the game tap by itself, as a perfect player would",
    };

    private static readonly Option<bool> PracticeRun = new("--practice")
    {
        Description = "Practise the level from checkpoints (a death goes back to the last one); nothing is kept",
    };

    private static readonly Argument<FileInfo> ReplayPath = new("file") { Description = "A replay file, as `replay <id> --out` writes it" };

    private static readonly Option<FileInfo> ReplayOut = new("--out")
    {
        Description = "The file to write the replay to",
        HelpName = "FILE",
        Required = true,
    };

    private static readonly Option<bool> NewLines = new("--lines")
    {
        Description = "First choose fresh line strings from the songs' tap beats and write them into assets/levels.json",
    };

    private static readonly Argument<string> BeatsFile = new("FILE") { Description = "A song file" };

    private static readonly Argument<string[]> SongFilesArgument = new("FILE")
    {
        Description = "Song files (ogg, mp3, wav or flac)",
        Arity = ArgumentArity.OneOrMore,
    };

    private static readonly Argument<int> AnyLevelId = new("id") { Description = "A level's id: a shipped one, or one an import printed" };

    public static RootCommand Build(Func<LaunchSettings, int> play, Func<bool, int>? buildMaps = null,
        Func<int, string, string?, int>? exportReplay = null)
    {
        var root = new RootCommand("Tapway: a one-button rhythm game. Space, Enter, Z, X, an arrow or the left mouse button taps; Escape pauses.");
        root.Options.Add(DataDir);
        root.Options.Add(Headless);
        root.Options.Add(Frames);
        root.Options.Add(Screenshot);
        root.Options.Add(ScreenshotFrame);
        root.Options.Add(Seed);
        root.Options.Add(Taps);
        root.Options.Add(Clicks);
        root.Options.Add(Keys);
        root.Options.Add(Trace);
        root.Validators.Add(Validate);
        root.SetAction(result => play(Read(result)));

        var author = new Command("author", "Author a level's track: tap along with its song; R small piece, E end, S save");
        author.Arguments.Add(LevelId);
        author.Validators.Add(Validate);
        author.SetAction(result => play(Read(result) with { AuthorLevel = result.GetValue(LevelId) }));
        root.Subcommands.Add(author);

        var playLevel = new Command("play", "Play one level straight after the boot, without the menu");
        playLevel.Arguments.Add(LevelId);
        playLevel.Options.Add(AutoplayRun);
        playLevel.Options.Add(PracticeRun);
        playLevel.Validators.Add(Validate); // a parent's validators do not run for its subcommands
        playLevel.SetAction(result => play(Read(result) with
        {
            PlayLevel = result.GetValue(LevelId),
            Autoplay = result.GetValue(AutoplayRun),
            Practice = result.GetValue(PracticeRun),
        }));
        root.Subcommands.Add(playLevel);

        var watch = new Command("watch", "Show the run in a replay file, in the window or with --headless, and print its result at its end");
        watch.Arguments.Add(ReplayPath);
        watch.Validators.Add(command => Validate(command, framesOptional: true));
        watch.SetAction(result => play(Read(result) with { WatchFile = result.GetValue(ReplayPath)!.FullName }));
        root.Subcommands.Add(watch);

        if (exportReplay != null)
        {
            var replay = new Command("replay", "Write the saved best run of a level to a replay file");
            replay.Arguments.Add(LevelId);
            replay.Options.Add(ReplayOut);
            replay.SetAction(result => exportReplay(result.GetValue(LevelId), result.GetValue(ReplayOut)!.FullName,
                result.GetValue(DataDir)?.FullName));
            root.Subcommands.Add(replay);
        }

        var import = new Command("import", "Make levels from song files, one line a file: the new level ids (Easy, Normal, Hard), the title, the tempo and the taps, or why it was refused");
        import.Arguments.Add(SongFilesArgument);
        import.SetAction(result => SongCommands.Import(result.GetValue(SongFilesArgument) ?? [], result.GetValue(DataDir)?.FullName, Console.Out));
        root.Subcommands.Add(import);

        var taps = new Command("taps", "Print the times (seconds from the song's start, one a line) at which a level's taps after the start tap fall");
        taps.Arguments.Add(AnyLevelId);
        taps.SetAction(result => SongCommands.Taps(result.GetValue(AnyLevelId), result.GetValue(DataDir)?.FullName, Console.Out));
        root.Subcommands.Add(taps);

        if (buildMaps != null)
        {
            var maps = new Command("build-maps", "Rebuild every shipped level's track from its song's tap beats");
            maps.Options.Add(NewLines);
            maps.SetAction(result => buildMaps(result.GetValue(NewLines)));
            root.Subcommands.Add(maps);
        }

        var beats = new Command("beats", "Print the beats heard in a song file (ogg, mp3, wav or flac), one a line, in seconds from the start of the audio");
        beats.Arguments.Add(BeatsFile);
        beats.SetAction(result => Game.import.BeatsCommand.Run(result.GetValue(BeatsFile)!, Console.Out, Console.Error));
        root.Subcommands.Add(beats);
        return root;
    }

    public static LaunchSettings Read(ParseResult result) => new()
    {
        DataDir = result.GetValue(DataDir)?.FullName,
        Headless = result.GetValue(Headless),
        Frames = result.GetValue(Frames),
        ScreenshotPath = result.GetValue(Screenshot)?.FullName,
        ScreenshotFrame = result.GetValue(ScreenshotFrame),
        Seed = result.GetValue(Seed),
        Script = CommandLineScript.Build(result.GetValue(Taps) ?? [], result.GetValue(Clicks) ?? [], result.GetValue(Keys) ?? []),
        TracePath = result.GetValue(Trace)?.FullName,
    };

    private static ScriptedClick[] ParseClicks(ArgumentResult result)
    {
        var clicks = new ScriptedClick[result.Tokens.Count];
        for (var i = 0; i < clicks.Length; i++)
        {
            if (!ScriptedClick.TryParse(result.Tokens[i].Value, out clicks[i], out var error))
            {
                result.AddError($"--click {error}");
                return [];
            }
        }
        return clicks;
    }

    /// <summary>
    /// A whole number that fits the option, or a usage error naming what was typed: the default
    /// conversion would leave the value unreadable and the launch would end in an exception.
    /// </summary>
    private static int? WholeNumber(ArgumentResult result, string option)
    {
        if (result.Tokens.Count == 0) return null;
        var text = result.Tokens[^1].Value;
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)) return n;
        var digits = text.TrimStart('-', '+');
        result.AddError(digits.Length > 0 && digits.All(char.IsAsciiDigit)
            ? $"{option} {text}: out of range (at most {int.MaxValue.ToString(CultureInfo.InvariantCulture)})"
            : $"{option} {text}: not a whole number");
        return null;
    }

    private static long[] ParseTaps(ArgumentResult result)
    {
        var taps = new long[result.Tokens.Count];
        for (var i = 0; i < taps.Length; i++)
        {
            var text = result.Tokens[i].Value;
            if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out taps[i]))
            {
                result.AddError($"--tap {text}: not a frame number");
                return [];
            }
        }
        return taps;
    }

    private static ScriptedKey[] ParseKeys(ArgumentResult result)
    {
        var keys = new ScriptedKey[result.Tokens.Count];
        for (var i = 0; i < keys.Length; i++)
        {
            if (!ScriptedKey.TryParse(result.Tokens[i].Value, out keys[i], out var error))
            {
                result.AddError($"--key {error}");
                return [];
            }
        }
        return keys;
    }

    private static void Validate(CommandResult command) => Validate(command, framesOptional: false);

    /// <param name="framesOptional">A watched run ends by itself, so it needs no frame count headless.</param>
    private static void Validate(CommandResult command, bool framesOptional)
    {
        var frames = Value(command, Frames);
        var shotFrame = Value(command, ScreenshotFrame);
        var headless = Value(command, Headless);
        if (frames is < 1) command.AddError("--frames must be at least 1");
        if (shotFrame is < 0) command.AddError("--screenshot-frame must be 0 (the first picture) or more");
        if (frames is { } f && shotFrame is { } s && s > f)
            command.AddError($"--screenshot-frame {s} comes after the last frame ({f})");
        if (shotFrame != null && Value(command, Screenshot) == null)
            command.AddError("--screenshot-frame needs --screenshot");
        if (headless && !framesOptional && command.GetResult(Frames) == null) command.AddError("--headless needs --frames");
        if (headless && Value(command, Trace) != null)
            command.AddError("--trace times a window's frames; leave out --headless");
        if (headless && Value(command, Screenshot) != null)
            command.AddError("--screenshot needs a window; leave out --headless");
        foreach (var tap in Value(command, Taps) ?? [])
            if (tap < 1) command.AddError($"--tap {tap}: frames are counted from 1");
        // Read so that a value that is no number shows up as a usage error here, not in the launch.
        Value(command, Seed);
        Value(command, Clicks);
    }

    /// <summary>The option's value, or its default when it could not be read (that has its own usage error).</summary>
    private static T? Value<T>(CommandResult command, Option<T> option)
    {
        try { return command.GetValue(option); }
        catch (InvalidOperationException) { return default; }
    }
}
