using System.Text;
using Tapway.Engine;
using Tapway.Game.track;

namespace Tapway.Game.levels;

/// <summary>
/// Chooses a level's line string from its tap frames: one turn ('1' left, '2' right) or
/// jump ('3') per tap after the '0'. The track keeps heading up the screen (between
/// straight left and straight right), stays inside a band either side of the start, and
/// never comes back near itself: any two points of it further apart along the track than
/// <see cref="NearAlongTrack"/> are at least <see cref="Clearance"/> apart on the ground,
/// so neither the pieces nor their boxes ever touch another stretch. Choices come from a
/// seeded sequence, so a level always gets the same string; a dead end backs up.
/// </summary>
public static class LineGenerator
{
    /// <summary>How far the track may wander sideways from the start.</summary>
    public const double Band = 900;
    /// <summary>Two stretches never come closer than this (line boxes are 160 wide).</summary>
    public const double Clearance = 240;
    /// <summary>Points this close along the track are neighbours and may be near each other.</summary>
    public const double NearAlongTrack = 700;
    /// <summary>A jump needs this much straight track before its tap and after it.</summary>
    public const double JumpRoomBefore = TrackGeometry.JumpTakeOff + 60;
    public const double JumpRoomAfter = TrackGeometry.JumpLanding + 80;
    private const double JumpChance = 0.1;
    private const double SampleStep = 10;
    private const int MaxSteps = 2_000_000;

    /// <summary>
    /// The line string for taps on the given frames (the '0' on <see cref="MapBuilder.StartFrame"/>)
    /// and the end piece on endFrame; null when no track fits (it says why in the log). With
    /// accents (one flag per tap), the jumps go on the accented taps where they fit, and only there
    /// unless a dead end leaves nothing else; without, a few taps jump by chance.
    /// </summary>
    public static string? Generate(float speed, IReadOnlyList<long> tapFrames, long endFrame, int seed, ILog? log = null,
        IReadOnlyList<bool>? accents = null)
    {
        var n = tapFrames.Count;
        // Length of the straight after tap i (0 is the '0'): up to the next tap, the last one up to the end piece.
        var lengths = new double[n + 1];
        var previous = MapBuilder.StartFrame;
        for (var k = 0; k <= n; k++)
        {
            var frame = k < n ? tapFrames[k] : Math.Max(endFrame, previous + 1);
            lengths[k] = speed * (frame - previous) / FrameClock.FramesPerSecond;
            previous = frame;
        }

        var path = new PathSamples();
        var rng = new Sequence(seed);
        // The stretch from the start pad to the first tap dot, heading up.
        path.Add(0, 0, 0, lengths[0]);

        var chars = new char[n];
        var options = new char[n][];
        var tried = new int[n];
        var headings = new int[n + 1];
        var wander = 0;
        var steps = 0;
        var i = 0;
        while (i < n)
        {
            if (options[i] == null)
            {
                if (i % 6 == 0) wander = (rng.Next(3) - 1) * 45;
                options[i] = Order(i, headings[i], path, lengths, wander, rng, chars, accents);
                tried[i] = 0;
            }
            var placed = false;
            while (!placed && tried[i] < options[i].Length && ++steps <= MaxSteps)
            {
                var c = options[i][tried[i]++];
                var heading = headings[i] + (c == '1' ? 45 : c == '2' ? -45 : 0);
                if (heading is < -90 or > 90) continue;
                if (c == '3' && !JumpFits(i, lengths, chars)) continue;
                // A jump's gap is left out of the samples: the track is not there.
                if (!path.TryAdd(heading, lengths[i + 1], c == '3' ? TrackGeometry.JumpLanding : 0)) continue;
                chars[i] = c;
                headings[i + 1] = heading;
                placed = true;
            }
            if (placed) { i++; continue; }
            if (steps > MaxSteps || i == 0)
            {
                log?.Error($"No track fits {n} taps at speed {speed}");
                return null;
            }
            // Dead end: forget this tap's options and take the previous tap's next one.
            options[i] = null!;
            i--;
            path.Pop();
        }

        var line = new StringBuilder(n + 1).Append('0');
        line.Append(chars);
        return line.ToString();
    }

    /// <summary>The choices for one tap, most wanted first: towards a wandering aim, pulled back to the middle.</summary>
    private static char[] Order(int i, int heading, PathSamples path, double[] lengths, int wander, Sequence rng, char[] chars,
        IReadOnlyList<bool>? accents)
    {
        var x = path.End.X;
        // Heading positive turns left, which is towards -x: aim against the side the track is on.
        var aim = Math.Clamp(wander + x / Band * 90, -90, 90);
        var left = Math.Abs(heading + 45 - aim) + rng.Next(60);
        var right = Math.Abs(heading - 45 - aim) + rng.Next(60);
        var turns = left <= right ? new[] { '1', '2' } : new[] { '2', '1' };
        // Jumps stand out best alone: one straight after another jump is not offered one first.
        var wanted = accents == null ? rng.NextDouble() < JumpChance : i < accents.Count && accents[i];
        var jumpFirst = wanted && (i == 0 || chars[i - 1] != '3') && JumpFits(i, lengths, chars);
        return jumpFirst ? new[] { '3', turns[0], turns[1] } : new[] { turns[0], turns[1], '3' };
    }

    private static bool JumpFits(int i, double[] lengths, char[] chars) =>
        lengths[i] >= JumpRoomBefore + (i > 0 && chars[i - 1] == '3' ? TrackGeometry.JumpLanding : 0) &&
        lengths[i + 1] >= JumpRoomAfter;

    /// <summary>A seeded sequence of its own, so a level's string does not change with the runtime.</summary>
    private sealed class Sequence(int seed)
    {
        private ulong _state = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL + 0x2545F4914F6CDD1DUL;

        public ulong NextBits()
        {
            _state ^= _state << 13;
            _state ^= _state >> 7;
            _state ^= _state << 17;
            return _state;
        }

        public int Next(int below) => (int)(NextBits() % (ulong)below);
        public double NextDouble() => (NextBits() >> 11) * (1.0 / (1UL << 53));
    }

    /// <summary>Points along the track every few units, with their distance along it, in a grid for near look-ups.</summary>
    private sealed class PathSamples
    {
        private readonly List<(double X, double Y, double S)> _points = new();
        private readonly Dictionary<(int, int), List<int>> _grid = new();
        // Each straight laid: where its samples begin and where the track ended before it.
        private readonly Stack<(int Mark, double X, double Y, double S)> _straights = new();
        private double _endX, _endY, _endS;

        public (double X, double Y) End => (_endX, _endY);

        /// <summary>Lays the first straight without checks.</summary>
        public void Add(int heading, double x, double y, double length)
        {
            (_endX, _endY) = (x, y);
            Lay(heading, length, 0, check: false);
        }

        /// <summary>Lays the next straight; false (and nothing laid) if it leaves the band or comes near the track.</summary>
        public bool TryAdd(int heading, double length, double skip) => Lay(heading, length, skip, check: true);

        private bool Lay(int heading, double length, double skip, bool check)
        {
            _straights.Push((_points.Count, _endX, _endY, _endS));
            var rad = heading * Math.PI / 180;
            var (dx, dy) = (-Math.Sin(rad), Math.Cos(rad));
            for (var t = skip; t <= length + 1e-9; t += SampleStep)
            {
                var px = _endX + dx * t;
                var py = _endY + dy * t;
                var s = _endS + t;
                if (check && (Math.Abs(px) > Band || Near(px, py, s)))
                {
                    Pop();
                    return false;
                }
                Insert(px, py, s);
            }
            _endX += dx * length;
            _endY += dy * length;
            _endS += length;
            return true;
        }

        /// <summary>Takes the last straight away again.</summary>
        public void Pop()
        {
            var (mark, x, y, s) = _straights.Pop();
            for (var k = _points.Count - 1; k >= mark; k--)
            {
                var list = _grid[Cell(_points[k].X, _points[k].Y)];
                list.RemoveAt(list.Count - 1);
                _points.RemoveAt(k);
            }
            (_endX, _endY, _endS) = (x, y, s);
        }

        private bool Near(double x, double y, double s)
        {
            var (cx, cy) = Cell(x, y);
            for (var gx = cx - 1; gx <= cx + 1; gx++)
                for (var gy = cy - 1; gy <= cy + 1; gy++)
                {
                    if (!_grid.TryGetValue((gx, gy), out var list)) continue;
                    foreach (var k in list)
                    {
                        var p = _points[k];
                        if (s - p.S < NearAlongTrack) continue;
                        var ddx = p.X - x;
                        var ddy = p.Y - y;
                        if (ddx * ddx + ddy * ddy < Clearance * Clearance) return true;
                    }
                }
            return false;
        }

        private static (int, int) Cell(double x, double y) => ((int)Math.Floor(x / Clearance), (int)Math.Floor(y / Clearance));

        private void Insert(double x, double y, double s)
        {
            var cell = Cell(x, y);
            if (!_grid.TryGetValue(cell, out var list)) _grid[cell] = list = new List<int>();
            list.Add(_points.Count);
            _points.Add((x, y, s));
        }
    }
}
