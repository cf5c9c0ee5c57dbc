namespace Tapway.Engine.Audio;

/// <summary>
/// Where a streamed clip's samples come from, a block at a time (a song kept on disk).
/// Never called from a sound card's callback, so it may read files and wait.
/// </summary>
public interface IClipSource
{
    /// <summary>Frames in each block; the last block of the clip may be shorter.</summary>
    int BlockFrames { get; }

    /// <summary>
    /// Fills <paramref name="into"/> with the interleaved samples of block <paramref name="block"/>.
    /// A block that cannot be had is silence (the source says why in the log); it must not throw.
    /// </summary>
    void ReadBlock(int block, Span<short> into);
}

/// <summary>
/// The part of a long clip held in memory: the blocks around and just ahead of wherever it is
/// being played, in a fixed set of pages (block n in page n mod <see cref="Pages"/>). A reader
/// thread keeps them topped up about two seconds ahead of each voice; the mixer only copies out of
/// the pages and never waits. A page is marked empty while it is overwritten, and the mixer checks
/// the mark before and after its copy, so a block swapped under it is heard as silence, never as
/// another block. Without a sound card the game thread mixes and reads what is missing itself,
/// so a captured mix is the same on every run.
/// </summary>
internal sealed class ClipStream
{
    /// <summary>Pages held: 16 blocks of a song kept on disk are about 5.5 s and 1 MB.</summary>
    public const int Pages = 16;

    /// <summary>How far ahead of each voice the blocks are read.</summary>
    public const int AheadFrames = Mixer.SampleRate * 2;

    /// <summary>Where a sound is about to start is held wanted this long, until its voice takes over.</summary>
    private const int HintMs = 3000;

    private sealed class Page
    {
        public volatile int Block = -1;
        public readonly short[] Data;
        public Page(int samples) { Data = new short[samples]; }
    }

    private readonly IClipSource _source;
    private readonly Page[] _pages;
    private readonly int _blockFrames;
    private readonly int _channels;
    private readonly int _frames;
    private readonly object _load = new();
    // Where each voice of the mixers playing it stands (-1: none), and the last place a sound was asked to start.
    private readonly int[] _heads = new int[Mixer.MaxVoices + 1];
    private long _hintUntil;

    public ClipStream(IClipSource source, int channels, int frames)
    {
        _source = source;
        _blockFrames = Math.Max(1, source.BlockFrames);
        _channels = channels;
        _frames = frames;
        var pages = Math.Min(Pages, Math.Max(1, (frames + _blockFrames - 1) / _blockFrames));
        _pages = new Page[pages];
        for (var i = 0; i < pages; i++) _pages[i] = new Page(_blockFrames * channels);
        Array.Fill(_heads, -1);
        Streamer.Add(this);
    }

    /// <summary>Bytes the pages take.</summary>
    public long HeldBytes => (long)_pages.Length * _blockFrames * _channels * sizeof(short);

    private int Blocks => (_frames + _blockFrames - 1) / _blockFrames;

    // ---- the mixer on a sound card's thread: no waiting, no locks ----

    /// <summary>
    /// Copies frames from <paramref name="frame"/> on out of the pages; frames outside the clip are 0.
    /// Returns how many frames inside the clip were not in memory (they are 0 too).
    /// </summary>
    public int CopyHeld(int frame, Span<short> into)
    {
        var missing = 0;
        var count = into.Length / _channels;
        var done = 0;
        while (done < count)
        {
            var at = frame + done;
            if (at < 0 || at >= _frames)
            {
                var outside = at < 0 ? Math.Min(count - done, -at) : count - done;
                into.Slice(done * _channels, outside * _channels).Clear();
                done += outside;
                continue;
            }
            var block = at / _blockFrames;
            var offset = at - block * _blockFrames;
            var n = Math.Min(count - done, Math.Min(_blockFrames - offset, _frames - at));
            var dest = into.Slice(done * _channels, n * _channels);
            var page = _pages[block % _pages.Length];
            var ok = page.Block == block;
            if (ok)
            {
                page.Data.AsSpan(offset * _channels, n * _channels).CopyTo(dest);
                Interlocked.MemoryBarrier();
                ok = page.Block == block;
            }
            if (!ok)
            {
                dest.Clear();
                missing += n;
            }
            done += n;
        }
        return missing;
    }

    /// <summary>The mixer notes where voice <paramref name="voice"/> stands in the clip (-1 once it ends).</summary>
    public void NoteHead(int voice, int frame) => Volatile.Write(ref _heads[voice], frame);

    // ---- any other thread ----

    /// <summary>Copies frames from <paramref name="frame"/> on, reading any block not in memory first (it may wait on the disk).</summary>
    public void Copy(int frame, Span<short> into)
    {
        var count = into.Length / _channels;
        var done = 0;
        // Block by block under the loader's lock, so nothing takes a page between its read and its copy.
        lock (_load)
        {
            while (done < count)
            {
                var at = frame + done;
                var n = at < 0 ? Math.Min(count - done, -at)
                    : at >= _frames ? count - done
                    : Math.Min(count - done, _blockFrames - at % _blockFrames);
                if (at >= 0 && at < _frames) Load(at / _blockFrames);
                CopyHeld(at, into.Slice(done * _channels, n * _channels));
                done += n;
            }
        }
    }

    /// <summary>
    /// A sound of this clip is about to start at <paramref name="frame"/>: its first blocks are read
    /// now, on the caller's thread, so the sound starts on its sample; the rest follows on the reader.
    /// </summary>
    public void Want(int frame)
    {
        frame = Math.Clamp(frame, 0, Math.Max(0, _frames - 1));
        Volatile.Write(ref _heads[Mixer.MaxVoices], frame);
        Volatile.Write(ref _hintUntil, Environment.TickCount64 + HintMs);
        var block = frame / _blockFrames;
        Load(block);
        if (block + 1 < Blocks) Load(block + 1);
        Streamer.Wake();
    }

    /// <summary>The reader's round: every block within reach of a voice (then of a sound about to start) in memory.</summary>
    internal void TopUp()
    {
        Span<int> taken = stackalloc int[_pages.Length];
        taken.Fill(-1);
        for (var h = 0; h < _heads.Length; h++)
        {
            var head = Volatile.Read(ref _heads[h]);
            if (head < 0) continue;
            var hint = h == Mixer.MaxVoices;
            if (hint && Environment.TickCount64 > Volatile.Read(ref _hintUntil)) continue;
            var from = Math.Max(0, head - 4) / _blockFrames;
            var to = Math.Min(Blocks - 1, Math.Min((head + AheadFrames) / _blockFrames, from + _pages.Length - 1));
            for (var block = from; block <= to; block++)
            {
                var slot = block % _pages.Length;
                // A voice's own blocks come before a sound about to start: the hint never pushes one out.
                if (hint && taken[slot] >= 0 && taken[slot] != block) continue;
                if (taken[slot] < 0) taken[slot] = block;
                Load(block);
            }
        }
    }

    private void Load(int block)
    {
        var page = _pages[block % _pages.Length];
        if (page.Block == block) return;
        lock (_load)
        {
            if (page.Block == block) return;
            page.Block = -1;
            Interlocked.MemoryBarrier();
            var n = Math.Min(_blockFrames, _frames - block * _blockFrames);
            var data = page.Data.AsSpan(0, n * _channels);
            try { _source.ReadBlock(block, data); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The source should have said why; a block it could not give is silence.
                data.Clear();
            }
            page.Block = block;
        }
    }

    /// <summary>The one reader thread of the process, serving every streamed clip still in use.</summary>
    private static class Streamer
    {
        private static readonly List<WeakReference<ClipStream>> Live = new();
        private static readonly AutoResetEvent Signal = new(false);
        private static Thread? _thread;

        public static void Add(ClipStream stream)
        {
            lock (Live)
            {
                Live.Add(new WeakReference<ClipStream>(stream));
                if (_thread != null) return;
                // Not "song ...": that name is kept for the threads rendering a song, which come and go;
                // this one stays for the whole process.
                _thread = new Thread(Run) { IsBackground = true, Name = "clip reader" };
                _thread.Start();
            }
        }

        public static void Wake() => Signal.Set();

        private static void Run()
        {
            var round = new List<ClipStream>();
            while (true)
            {
                Signal.WaitOne(10);
                lock (Live)
                {
                    for (var i = Live.Count - 1; i >= 0; i--)
                    {
                        if (Live[i].TryGetTarget(out var s)) round.Add(s);
                        else Live.RemoveAt(i);
                    }
                }
                foreach (var stream in round) stream.TopUp();
                round.Clear();
            }
        }
    }
}
