namespace Tapway.Game.music;

/// <summary>Turns a score into the notes of every part, in order of their start.</summary>
internal static class Arrangement
{
    public static List<Note> Build(SongScore score)
    {
        var notes = new List<Note>(4096);
        var rng = new Noise(score.Seed == 0 ? 1 : score.Seed);
        var stepSeconds = score.BeatSeconds / 4;

        int Frame(int bar, double step)
        {
            // Swing pushes every second sixteenth late; beats (and so taps) never move.
            var swung = (int)step % 2 == 1 ? step + score.Swing : step;
            return (int)Math.Round((bar * SongScore.StepsPerBar + swung) * stepSeconds * Dsp.Rate);
        }

        int StepFrames(int steps) => (int)Math.Round(steps * stepSeconds * Dsp.Rate);

        foreach (var s in score.Sections)
        {
            Drums(score, s, notes, ref rng, Frame);
            Melodic(score, s, s.Bass, score.BassPatterns, Part.Bass, notes, ref rng, Frame, StepFrames);
            Melodic(score, s, s.Lead, score.LeadPatterns, Part.Lead, notes, ref rng, Frame, StepFrames);
            Melodic(score, s, s.Arp, score.ArpPatterns, Part.Arp, notes, ref rng, Frame, StepFrames);
            if (s.Pad) Pad(score, s, notes, Frame);
        }

        // Stable by start: notes that start together keep the order above, so renders repeat exactly.
        var ordered = notes.Select((n, i) => (n, i)).OrderBy(x => x.n.Start).ThenBy(x => x.i).Select(x => x.n).ToList();
        return ordered;
    }

    private static Part LanePart(string lane) => lane.ToLowerInvariant() switch
    {
        "kick" => Part.Kick,
        "snare" => Part.Snare,
        "clap" => Part.Clap,
        "hat" => Part.Hat,
        "open" => Part.Open,
        "rim" => Part.Rim,
        "shaker" => Part.Shaker,
        "tom" => Part.Tom,
        _ => Part.Crash,
    };

    private static void Drums(SongScore score, Section s, List<Note> notes, ref Noise rng, Func<int, double, int> frame)
    {
        if (s.Crash) notes.Add(new Note(frame(s.StartBar, 0), 0, Part.Crash, 0, 0.9f * s.Level, 0, (int)(rng.NextUnit() * int.MaxValue)));
        if (s.Drums == null) return;
        var lanes = score.DrumPatterns[s.Drums];

        for (var bar = 0; bar < s.Bars; bar++)
        {
            var abs = s.StartBar + bar;
            var fillBar = s.Fill && bar == s.Bars - 1;
            for (var step = 0; step < SongScore.StepsPerBar; step++)
            {
                if (fillBar && step >= 8) break;
                foreach (var (lane, pattern) in lanes)
                {
                    var c = pattern[(bar * SongScore.StepsPerBar + step) % pattern.Length];
                    if (c == '.') continue;
                    var part = LanePart(lane);
                    var vel = c switch { 'X' => 1f, 'o' => 0.45f, _ => 0.8f };
                    // Hands are never exactly even: hats vary most, kicks least.
                    var spread = part is Part.Hat or Part.Shaker or Part.Open ? 0.18f : part == Part.Kick ? 0.03f : 0.07f;
                    vel *= 1 + spread * rng.Next();
                    // Beats carry a little more weight than the sixteenths between them.
                    if (part is Part.Hat or Part.Shaker && step % 4 != 0) vel *= 0.8f;
                    var midi = part == Part.Tom ? 45 - step % 3 * 3 : 0;
                    notes.Add(new Note(frame(abs, step), 0, part, midi, vel * s.Level, 0, (int)(rng.NextUnit() * int.MaxValue)));
                }
            }
            if (fillBar) Fill(s, abs, notes, ref rng, frame);
        }
    }

    /// <summary>The second half of a section's last bar: a roll that leads into the next section.</summary>
    private static void Fill(Section s, int bar, List<Note> notes, ref Noise rng, Func<int, double, int> frame)
    {
        var kind = (int)(rng.NextUnit() * 3) % 3;
        var seed = (int)(rng.NextUnit() * int.MaxValue);
        void Hit(int step, Part part, float vel, int midi = 0) =>
            notes.Add(new Note(frame(bar, step), 0, part, midi, vel * s.Level, 0, seed + step));

        notes.Add(new Note(frame(bar, 8), 0, Part.Kick, 0, 0.8f * s.Level, 0, 7));
        switch (kind)
        {
            case 0: // a snare roll that swells
                for (var step = 8; step < 16; step++) Hit(step, Part.Snare, 0.35f + 0.08f * (step - 8));
                break;
            case 1: // toms falling in pitch
                int[] toms = { 50, 47, 43, 40 };
                for (var k = 0; k < 4; k++)
                {
                    Hit(8 + 2 * k, Part.Tom, 0.85f, toms[k]);
                    Hit(9 + 2 * k, Part.Tom, 0.5f, toms[k]);
                }
                break;
            default: // eighths, then sixteenths
                foreach (var step in new[] { 8, 10, 12, 13, 14, 15 }) Hit(step, Part.Snare, step < 12 ? 0.6f : 0.8f);
                Hit(14, Part.Tom, 0.6f, 43);
                break;
        }
    }

    private static void Melodic(SongScore score, Section s, string? name, IReadOnlyDictionary<string, string> patterns, Part part,
        List<Note> notes, ref Noise rng, Func<int, double, int> frame, Func<int, int> stepFrames)
    {
        if (name == null) return;
        var pattern = patterns[name];
        var total = s.Bars * SongScore.StepsPerBar;
        var octave = part switch
        {
            Part.Bass => score.Sound.BassOctave,
            Part.Arp => score.Sound.LeadOctave - 1,
            _ => score.Sound.LeadOctave,
        };
        var arpSide = 1f;

        for (var i = 0; i < total; i++)
        {
            var c = pattern[i % pattern.Length];
            if (c is < '1' or > '9') continue;
            var held = 1;
            while (i + held < total && pattern[(i + held) % pattern.Length] == '-') held++;

            var bar = i / SongScore.StepsPerBar;
            var step = i % SongScore.StepsPerBar;
            var chord = s.Chords[bar % s.Chords.Length];
            var degree = c - '0';

            // On every second pass through a lead, some chord tones move to a neighbouring one.
            var pass = i / pattern.Length;
            if (part == Part.Lead && pass % 2 == 1 && degree is 1 or 3 or 5 && rng.NextUnit() < 0.2f)
                degree = degree == 1 ? 3 : rng.NextUnit() < 0.5f ? degree - 2 : degree + 2;

            var midi = Pitch(score, chord, degree, octave, part);
            var accent = step % 4 == 0 ? 1f : 0.88f;
            var vel = accent * (1 + 0.05f * rng.Next()) * s.Level;
            var pan = 0f;
            if (part == Part.Arp)
            {
                pan = 0.35f * arpSide;
                arpSide = -arpSide;
            }
            notes.Add(new Note(frame(s.StartBar + bar, step), stepFrames(held), part, midi, vel, pan, i));
        }
    }

    private static void Pad(SongScore score, Section s, List<Note> notes, Func<int, double, int> frame)
    {
        // One chord for each run of bars on the same chord, so the pad does not swell again every bar.
        var bar = 0;
        while (bar < s.Bars)
        {
            var chord = s.Chords[bar % s.Chords.Length];
            var run = 1;
            while (bar + run < s.Bars && s.Chords[(bar + run) % s.Chords.Length] == chord && run < 4) run++;
            var start = frame(s.StartBar + bar, 0);
            var length = frame(s.StartBar + bar + run, 0) - start;
            int[] voice = { 1, 3, 5 };
            float[] pans = { -0.45f, 0.45f, 0f };
            for (var k = 0; k < voice.Length; k++)
            {
                // Each chord tone sits in one octave around the middle, so chords move by small steps.
                var midi = Pitch(score, chord, voice[k], 4, Part.Pad);
                while (midi < 55) midi += 12;
                while (midi >= 67) midi -= 12;
                notes.Add(new Note(start, length, Part.Pad, midi, 0.9f * s.Level, pans[k], k));
            }
            bar += run;
        }
    }

    /// <summary>The MIDI pitch of a scale step counted from a chord's root, in an octave.</summary>
    internal static int Pitch(SongScore score, int chordDegree, int step, int octave, Part part)
    {
        var index = chordDegree - 1 + step - 1;
        var semis = 12 * (index / 7) + score.ScaleSteps[index % 7];
        var home = 12 * (octave + 1) + score.Tonic;
        var midi = home + semis;
        // Keep each part in its own register.
        var (low, high) = part switch
        {
            Part.Bass => (home - 2, home + 17),
            Part.Pad => (home - 12, home + 24),
            _ => (home - 4, home + 20),
        };
        while (midi > high) midi -= 12;
        while (midi < low) midi += 12;
        return midi;
    }
}
