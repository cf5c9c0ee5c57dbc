using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tapway.Game.music;

/// <summary>
/// A song as a short score (<c>assets/Songs/&lt;id&gt;.song.json</c>): tempo, key and scale, a chord
/// progression, named drum, bass, lead and arpeggio patterns, and the sections that play them
/// bar after bar. Each section also says on which of its beats the player taps, so a level's
/// track can be built from exact beat times (<see cref="TapTimes"/>).
/// <para>
/// Patterns have 16 steps a bar (sixteenth notes) and repeat over their section; spaces and
/// '|' are only for reading. Drum steps: 'x' hit, 'X' accent, 'o' ghost, '.' rest. Melodic
/// steps: '1' to '9' the chord's root and the scale steps above it (3 its third, 5 its fifth,
/// 8 the octave), '-' holds the note before, '.' rests. Chords are scale degrees, one a bar.
/// Tap patterns have one character a beat: 'x' a tap, '.' none.
/// </para>
/// </summary>
public sealed class SongScore
{
    public const int StepsPerBar = 16;
    public const int BeatsPerBar = 4;
    public const int MaxBars = 400;
    /// <summary>The longest song, as for a recording (<see cref="audio.SongFiles.MaxSeconds"/>).</summary>
    public const int MaxSeconds = 6 * 60;

    public static readonly IReadOnlyDictionary<string, int[]> Scales = new Dictionary<string, int[]>(StringComparer.OrdinalIgnoreCase)
    {
        ["major"] = new[] { 0, 2, 4, 5, 7, 9, 11 },
        ["minor"] = new[] { 0, 2, 3, 5, 7, 8, 10 },
        ["dorian"] = new[] { 0, 2, 3, 5, 7, 9, 10 },
        ["mixolydian"] = new[] { 0, 2, 4, 5, 7, 9, 10 },
        ["lydian"] = new[] { 0, 2, 4, 6, 7, 9, 11 },
        ["phrygian"] = new[] { 0, 1, 3, 5, 7, 8, 10 },
        ["harmonicMinor"] = new[] { 0, 2, 3, 5, 7, 8, 11 },
    };

    private static readonly Dictionary<string, int> KeyNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["C"] = 0,
        ["C#"] = 1,
        ["Db"] = 1,
        ["D"] = 2,
        ["D#"] = 3,
        ["Eb"] = 3,
        ["E"] = 4,
        ["F"] = 5,
        ["F#"] = 6,
        ["Gb"] = 6,
        ["G"] = 7,
        ["G#"] = 8,
        ["Ab"] = 8,
        ["A"] = 9,
        ["A#"] = 10,
        ["Bb"] = 10,
        ["B"] = 11,
    };

    public static readonly string[] DrumLanes = { "kick", "snare", "clap", "hat", "open", "rim", "shaker", "tom", "crash" };

    private SongScore() { }

    public string Title { get; private init; } = "";
    public double Tempo { get; private init; }
    public string Key { get; private init; } = "C";
    public string Scale { get; private init; } = "major";
    public int Seed { get; private init; }
    public double Swing { get; private init; }
    public SoundChoice Sound { get; private init; } = new();
    public MixLevels Mix { get; private init; } = new();
    public IReadOnlyList<Section> Sections { get; private init; } = Array.Empty<Section>();

    internal int Tonic { get; private init; }
    internal int[] ScaleSteps { get; private init; } = Scales["major"];
    internal IReadOnlyDictionary<string, Dictionary<string, string>> DrumPatterns { get; private init; } = new Dictionary<string, Dictionary<string, string>>();
    internal IReadOnlyDictionary<string, string> BassPatterns { get; private init; } = new Dictionary<string, string>();
    internal IReadOnlyDictionary<string, string> LeadPatterns { get; private init; } = new Dictionary<string, string>();
    internal IReadOnlyDictionary<string, string> ArpPatterns { get; private init; } = new Dictionary<string, string>();

    public double BeatSeconds => 60.0 / Tempo;
    public double BarSeconds => BeatSeconds * BeatsPerBar;
    public int Bars => Sections.Sum(s => s.Bars);

    /// <summary>The length of the music itself; the clip adds a short tail for the last notes to ring out.</summary>
    public double Duration => Bars * BarSeconds;

    /// <summary>The beats (from 0, the song's start) on which the player taps, in order.</summary>
    public IReadOnlyList<int> TapBeats()
    {
        var beats = new List<int>();
        foreach (var s in Sections)
        {
            if (string.IsNullOrEmpty(s.Taps)) continue;
            for (var b = 0; b < s.Bars * BeatsPerBar; b++)
                if (s.Taps[b % s.Taps.Length] == 'x') beats.Add(s.StartBar * BeatsPerBar + b);
        }
        return beats;
    }

    /// <summary>
    /// The moments of the taps after the start, in seconds from the song's start. The start
    /// tap itself (the line string's '0') is at 0: it starts the song.
    /// </summary>
    public IReadOnlyList<double> TapTimes() => TapBeats().Select(BeatTime).ToList();

    /// <summary>Where the track's end piece goes: two bars after the last tap, or at the song's end if sooner.</summary>
    public double FinishTime()
    {
        var taps = TapBeats();
        var beat = taps.Count == 0 ? 0 : taps[^1] + 2 * BeatsPerBar;
        return Math.Min(BeatTime(beat), Duration);
    }

    public double BeatTime(int beat) => beat * BeatSeconds;

    // ---- reading ----

    /// <summary>Reads a score; a score that breaks a rule throws <see cref="SongScoreException"/> saying which.</summary>
    public static SongScore Parse(string json)
    {
        ScoreFile? file;
        try
        {
            file = JsonSerializer.Deserialize<ScoreFile>(json, JsonOptions);
        }
        catch (JsonException e)
        {
            throw new SongScoreException($"not a valid score ({e.Message})");
        }
        if (file == null) throw new SongScoreException("the score is empty");
        return Build(file);
    }

    public static bool TryParse(string json, out SongScore? score, out string error)
    {
        try
        {
            score = Parse(json);
            error = "";
            return true;
        }
        catch (SongScoreException e)
        {
            score = null;
            error = e.Message;
            return false;
        }
    }

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    private static SongScore Build(ScoreFile f)
    {
        if (!(f.Tempo is >= 40 and <= 240)) throw new SongScoreException($"tempo {f.Tempo} is outside 40 to 240 beats a minute");
        var key = f.Key ?? "C";
        if (!KeyNames.TryGetValue(key, out var tonic)) throw new SongScoreException($"unknown key \"{key}\"");
        var scaleName = f.Scale ?? "major";
        if (!Scales.TryGetValue(scaleName, out var steps)) throw new SongScoreException($"unknown scale \"{scaleName}\"");
        if (!(f.Swing is >= 0 and <= 0.5)) throw new SongScoreException($"swing {f.Swing} is outside 0 to 0.5");
        var sound = f.Sound ?? new SoundChoice();
        Known(sound.Kit, Instruments.Kits, "drum kit");
        Known(sound.Bass, Instruments.Basses, "bass sound");
        Known(sound.Lead, Instruments.Leads, "lead sound");
        Known(sound.Arp, Instruments.Leads, "arp sound");
        Known(sound.Pad, Instruments.Pads, "pad sound");
        if (sound.BassOctave is < 0 or > 4 || sound.LeadOctave is < 2 or > 7)
            throw new SongScoreException("octaves go from 0 to 4 for the bass and 2 to 7 for the lead");
        var mixLevels = f.Mix ?? new MixLevels();
        foreach (var level in new[] { mixLevels.Master, mixLevels.Drums, mixLevels.Bass, mixLevels.Lead, mixLevels.Pad, mixLevels.Arp, mixLevels.Reverb, mixLevels.Echo, mixLevels.Pump })
            if (!(level is >= 0 and <= 4)) throw new SongScoreException($"mix level {level} is outside 0 to 4");

        var drums = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        foreach (var (name, lanes) in f.Drums ?? new())
        {
            var clean = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var (lane, pattern) in lanes ?? new())
            {
                if (!DrumLanes.Contains(lane, StringComparer.OrdinalIgnoreCase))
                    throw new SongScoreException($"drum pattern \"{name}\" has an unknown lane \"{lane}\"");
                clean[lane] = Clean(pattern, "xXo.", $"drum pattern \"{name}\" lane {lane}");
            }
            drums[name] = clean;
        }
        var bass = Melodic(f.Bass, "bass");
        var lead = Melodic(f.Lead, "lead");
        var arp = Melodic(f.Arp, "arp");
        var chords = Chords(f.Chords, "the song");

        if (f.Sections is not { Length: > 0 }) throw new SongScoreException("the score has no sections");
        var sections = new List<Section>();
        var bar = 0;
        foreach (var s in f.Sections)
        {
            var where = $"section {sections.Count + 1}";
            if (s == null) throw new SongScoreException($"{where} is empty");
            if (s.Bars is < 1 or > MaxBars) throw new SongScoreException($"{where} has {s.Bars} bars");
            Check(s.Drums, drums.ContainsKey, where, "drum pattern");
            Check(s.Bass, bass.ContainsKey, where, "bass pattern");
            Check(s.Lead, lead.ContainsKey, where, "lead pattern");
            Check(s.Arp, arp.ContainsKey, where, "arp pattern");
            var taps = s.Taps == null ? "" : Clean(s.Taps, "x.", $"{where} taps", BeatsPerBar);
            sections.Add(new Section
            {
                StartBar = bar,
                Bars = s.Bars,
                Drums = s.Drums,
                Bass = s.Bass,
                Lead = s.Lead,
                Arp = s.Arp,
                Pad = s.Pad,
                Crash = s.Crash,
                Fill = s.Fill,
                Taps = taps,
                Chords = s.Chords == null ? chords : Chords(s.Chords, where),
                Level = s.Level is >= 0 and <= 2 ? s.Level.Value : 1,
            });
            bar += s.Bars;
            if (bar > MaxBars) throw new SongScoreException($"the score is longer than {MaxBars} bars");
        }
        // Rendered whole into memory (48 kHz stereo floats): 400 slow bars would be 40 minutes and 900 MB.
        var seconds = bar * BeatsPerBar * 60.0 / f.Tempo;
        if (seconds > MaxSeconds)
            throw new SongScoreException($"the score lasts {seconds / 60:0.#} minutes; a song may last {MaxSeconds / 60} at most");

        return new SongScore
        {
            Title = f.Title ?? "",
            Tempo = f.Tempo,
            Key = key,
            Scale = scaleName,
            Seed = f.Seed,
            Swing = f.Swing,
            Sound = sound,
            Mix = mixLevels,
            Sections = sections,
            Tonic = tonic,
            ScaleSteps = steps,
            DrumPatterns = drums,
            BassPatterns = bass,
            LeadPatterns = lead,
            ArpPatterns = arp,
        };
    }

    private static void Known(string? name, string[] choices, string what)
    {
        if (name == null || !choices.Contains(name))
            throw new SongScoreException($"unknown {what} \"{name}\"; choose one of {string.Join(", ", choices)}");
    }

    private static Dictionary<string, string> Melodic(Dictionary<string, string>? patterns, string part)
    {
        var clean = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, pattern) in patterns ?? new())
            clean[name] = Clean(pattern, "123456789-.", $"{part} pattern \"{name}\"");
        return clean;
    }

    private static int[] Chords(int[]? chords, string where)
    {
        if (chords == null || chords.Length == 0) return new[] { 1 };
        foreach (var c in chords)
            if (c is < 1 or > 7) throw new SongScoreException($"{where} has chord {c}; chords are scale degrees 1 to 7");
        return chords;
    }

    private static void Check(string? name, Func<string, bool> exists, string where, string what)
    {
        if (name != null && !exists(name)) throw new SongScoreException($"{where} names a {what} \"{name}\" that the score does not have");
    }

    /// <summary>
    /// Drops the spaces and bar lines that are there for reading, and checks every step and the
    /// length: whole bars, or a part of a bar that fits it evenly, so a pattern never drifts across the bar line.
    /// </summary>
    private static string Clean(string? pattern, string allowed, string where, int bar = StepsPerBar)
    {
        var s = new string((pattern ?? "").Where(c => c is not (' ' or '|')).ToArray());
        if (s.Length == 0) throw new SongScoreException($"{where} is empty");
        foreach (var c in s)
            if (!allowed.Contains(c)) throw new SongScoreException($"{where} has '{c}'; it may hold only \"{allowed}\"");
        if (s.Length % bar != 0 && bar % s.Length != 0)
            throw new SongScoreException($"{where} has {s.Length} steps; a bar has {bar}, so use whole bars or an even part of one");
        return s;
    }

    // ---- the file's shape ----

    private sealed class ScoreFile
    {
        public string? Title { get; set; }
        public double Tempo { get; set; }
        public string? Key { get; set; }
        public string? Scale { get; set; }
        public int Seed { get; set; }
        public double Swing { get; set; }
        public int[]? Chords { get; set; }
        public SoundChoice? Sound { get; set; }
        public MixLevels? Mix { get; set; }
        public Dictionary<string, Dictionary<string, string>?>? Drums { get; set; }
        public Dictionary<string, string>? Bass { get; set; }
        public Dictionary<string, string>? Lead { get; set; }
        public Dictionary<string, string>? Arp { get; set; }
        public SectionFile?[]? Sections { get; set; }
    }

    private sealed class SectionFile
    {
        public int Bars { get; set; }
        public string? Drums { get; set; }
        public string? Bass { get; set; }
        public string? Lead { get; set; }
        public string? Arp { get; set; }
        public bool Pad { get; set; }
        public bool Crash { get; set; }
        public bool Fill { get; set; }
        public string? Taps { get; set; }
        public int[]? Chords { get; set; }
        public float? Level { get; set; }
    }
}

/// <summary>One run of bars that plays the same patterns.</summary>
public sealed class Section
{
    public int StartBar { get; init; }
    public int Bars { get; init; }
    public string? Drums { get; init; }
    public string? Bass { get; init; }
    public string? Lead { get; init; }
    public string? Arp { get; init; }
    public bool Pad { get; init; }
    /// <summary>A cymbal on the section's first beat.</summary>
    public bool Crash { get; init; }
    /// <summary>A drum fill in the second half of the section's last bar.</summary>
    public bool Fill { get; init; }
    public string Taps { get; init; } = "";
    public int[] Chords { get; init; } = { 1 };
    /// <summary>The section's loudness relative to the rest (a quieter break, say).</summary>
    public float Level { get; init; } = 1;
}

/// <summary>Which sound each part uses (see <see cref="Instruments"/> for the choices).</summary>
public sealed class SoundChoice
{
    public string Kit { get; set; } = "punchy";
    public string Bass { get; set; } = "round";
    public string Lead { get; set; } = "pluck";
    public string Pad { get; set; } = "warm";
    public string Arp { get; set; } = "pluck";
    public int BassOctave { get; set; } = 2;
    public int LeadOctave { get; set; } = 5;
}

/// <summary>
/// The balance of the parts, 1 being the house level; "master" sets the whole song's level,
/// "pump" ducks pad and bass under the kick.
/// </summary>
public sealed class MixLevels
{
    public float Master { get; set; } = 1;
    public float Drums { get; set; } = 1;
    public float Bass { get; set; } = 1;
    public float Lead { get; set; } = 1;
    public float Pad { get; set; } = 1;
    public float Arp { get; set; } = 1;
    public float Reverb { get; set; } = 1;
    public float Pump { get; set; }
    public float Echo { get; set; } = 1;
}

public sealed class SongScoreException : Exception
{
    public SongScoreException(string message) : base(message) { }
}
