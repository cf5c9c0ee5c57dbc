using Tapway.Engine;
using Tapway.Game.art;
using Tapway.Game.track;

namespace Tapway.Game.Tests.Art;

/// <summary>The sprites are painted once and kept; what is read back is what was painted, and a damaged file is painted over.</summary>
// They clear the sprites the whole process keeps, and need the next world to read their own file.
[Collection(nameof(Alone))]
public sealed class ArtCacheTests : IDisposable
{
    private readonly string _cache = Path.Combine(Path.GetTempPath(), "tapway-art-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLog _log = new();

    public ArtCacheTests() => ArtCache.Clear();

    public void Dispose()
    {
        ArtCache.Clear();
        try { Directory.Delete(_cache, recursive: true); } catch (IOException) { }
    }

    private SpriteLibrary Launch()
    {
        ArtCache.Clear(); // a fresh process
        var sprites = new SpriteLibrary();
        ArtCache.AddAll(sprites, _cache, _log);
        return sprites;
    }

    private static void AssertSame(SpriteLibrary painted, SpriteLibrary read)
    {
        Assert.Equal(painted.All.Select(s => s.Name).Order(), read.All.Select(s => s.Name).Order());
        foreach (var p in painted.All)
        {
            var r = read.Get(p.Name)!;
            Assert.Equal((p.Pivot, p.UnitsPerPixel, p.Border, p.Tiles, p.Image.Width, p.Image.Height),
                (r.Pivot, r.UnitsPerPixel, r.Border, r.Tiles, r.Image.Width, r.Image.Height));
            Assert.True(p.Image.Pixels.AsSpan().SequenceEqual(r.Image.Pixels), p.Name);
        }
    }

    [Fact]
    public void Sprites_are_painted_once_then_read_back_as_they_were_and_a_damaged_file_is_painted_over()
    {
        var painted = Launch();
        var file = ArtCache.FileOf(_cache);
        Assert.True(File.Exists(file));
        // Everything a run shows is there from the start, so no scene paints at its load.
        Assert.NotNull(painted.Get(play.PlayArt.PlayerCore));
        Assert.True(painted.Get(TrackSprites.Line)!.Tiles);

        var written = File.GetLastWriteTimeUtc(file);
        AssertSame(painted, Launch());
        Assert.Equal(written, File.GetLastWriteTimeUtc(file));

        // Hurt in the middle, cut short, or with a sprite claiming to be enormous: painted over, never believed.
        var whole = File.ReadAllBytes(file);
        var firstName = painted.All.First().Name; // the file keeps the library's order
        var width = 8 + 1 + ArtCache.Version.Length + 4 + 1 + System.Text.Encoding.UTF8.GetByteCount(firstName) + 28 + 2;
        foreach (var (hurt, why) in new (Func<byte[], byte[]>, string)[]
                 {
                     (b => { b[b.Length / 2] ^= 0x33; return b; }, "checksum"),
                     (b => b[..(b.Length / 3)], "end"),
                     (b => { BitConverter.GetBytes(int.MaxValue).CopyTo(b, width); return b; }, "ends early"),
                 })
        {
            File.WriteAllBytes(file, hurt((byte[])whole.Clone()));
            var before = _log.Lines.Count;
            AssertSame(painted, Launch());
            Assert.Contains(_log.Lines.Skip(before), l => l.Contains("painting them again") && l.Contains(why));
        }
        AssertSame(painted, Launch()); // and the file made again reads whole
    }

    [Fact]
    public void Kept_pixels_are_read_when_wanted_and_a_file_hurt_or_gone_after_the_check_gives_them_painted_again()
    {
        var painted = Launch();
        var file = ArtCache.FileOf(_cache);
        var whole = File.ReadAllBytes(file);
        foreach (var (hurt, why) in new (Action, string)[]
                 {
                     (() => { var b = (byte[])whole.Clone(); b[b.Length / 2] ^= 0x33; File.WriteAllBytes(file, b); }, "changed after they were checked"),
                     (() => File.Delete(file), "cannot be read"),
                 })
        {
            File.WriteAllBytes(file, whole);
            var read = Launch();
            // Checked whole, but nothing of them held until they are asked for.
            Assert.All(read.All, s => Assert.True(s.Image.IsKeptElsewhere, s.Name));
            hurt();
            var before = _log.Lines.Count;
            AssertSame(painted, read);
            Assert.Contains(_log.Lines.Skip(before), l => l.Contains("painting them again") && l.Contains(why));
        }
    }
}
