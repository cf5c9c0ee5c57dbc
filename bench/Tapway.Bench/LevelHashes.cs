using System.Security.Cryptography;
using Tapway.Engine;
using Tapway.Game.import;
using Tapway.TestSongs;

namespace Tapway.Bench;

/// <summary>
/// `-- level-hashes [--held-out]`: every song with known beats (and the import bench's song) made
/// into its levels, with a hash of what came out: the beats to the last bit, and each level's
/// taps, line and built track (every float of every piece, not the file's rounded text). A change
/// meant to make the import faster and nothing else must leave every line as it was.
/// TAPWAY_BEAT_SET_ONLY=name,name... takes only the songs whose names start so.
/// </summary>
public static class LevelHashes
{
    public static void Run(string[] args)
    {
        var assets = Resources.LocateRoot();
        var songs = (args.Contains("--held-out") ? TestSongSet.HeldOut(assets) : TestSongSet.All(assets)).Prepend(ImportBench.Song());
        var only = Environment.GetEnvironmentVariable("TAPWAY_BEAT_SET_ONLY")?.Split(',');
        using var all = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var song in songs)
        {
            if (only != null && !only.Any(o => song.Name.StartsWith(o, StringComparison.Ordinal))) continue;
            var beats = BeatTracker.Track(song.Mono, song.Rate);
            var beatHash = Hash(w =>
            {
                foreach (var t in beats.Times) w.Write(t);
                w.Write(beats.Bpm);
                w.Write(beats.Steadiness);
                w.Write(beats.OffBeat);
            });
            string levels;
            try
            {
                var made = SongToLevels.Make(song.Mono, song.Rate, song.Name, 1, CancellationToken.None, null);
                levels = string.Join(" ", made.Select(t => $"{t.Density}:{Hash(w => Write(w, t))}"));
            }
            catch (SongRefused e)
            {
                levels = "refused: " + e.Reason;
            }
            var line = $"{song.Name}: beats {beatHash} ({beats.Times.Length}), levels {levels}";
            all.AppendData(System.Text.Encoding.UTF8.GetBytes(line + "\n"));
            Console.WriteLine(line);
        }
        Console.WriteLine("all: " + Convert.ToHexString(all.GetHashAndReset())[..16]);
    }

    private static void Write(BinaryWriter w, ImportedTrack t)
    {
        w.Write(t.Speed);
        w.Write(t.Line);
        foreach (var time in t.TapTimes) w.Write(time);
        w.Write(t.EndTime);
        w.Write(t.Bpm);
        var m = t.Map;
        w.Write(m.id);
        w.Write(m.name);
        w.Write(m.speed);
        w.Write(m.line);
        w.Write(m.root);
        w.Write(m.countNote);
        w.Write(m.iStarOne);
        w.Write(m.iStarTwo);
        foreach (var list in new[] { m.pieces, m.dots })
        {
            w.Write(list.Count);
            foreach (var p in list)
            {
                w.Write(p.name);
                w.Write(p.kind);
                w.Write(p.tag);
                w.Write(p.position.X);
                w.Write(p.position.Y);
                w.Write(p.position.Z);
                w.Write(p.rotation);
                w.Write(p.size?.X ?? float.NaN);
                w.Write(p.size?.Y ?? float.NaN);
                w.Write(p.colliderSize?.X ?? float.NaN);
                w.Write(p.colliderSize?.Y ?? float.NaN);
                w.Write(p.colliderOffset.X);
                w.Write(p.colliderOffset.Y);
                w.Write(p.star);
            }
        }
    }

    private static string Hash(Action<BinaryWriter> write)
    {
        using var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true)) write(w);
        return Convert.ToHexString(SHA256.HashData(stream.ToArray()))[..12];
    }
}
