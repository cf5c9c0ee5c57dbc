/*
 * Turns a song file on disk into an AudioClip of mono or stereo floats that is filled as the file
 * is decoded. SongFiles.Start calls Open, which picks an ISampleStream by file extension and
 * checks its channel count and rate, then makes a clip of a planned length and hands stream and
 * writer to Fill. Fill pulls blocks of frames, folds them to the clip's channels, and writes and
 * publishes them until the stream or the clip ends. Failures up to the header surface as
 * SongFileException; later ones are only logged, and the clip ends at what was decoded. The stream
 * owns the open file, and Fill disposes it when done.
 */
using System.Buffers.Binary;
using Tapway.Engine;
using Tapway.Engine.Audio;

namespace Tapway.Game.audio;

/// <summary>A decoder's output: interleaved float samples, read in order.</summary>
internal interface ISampleStream : IDisposable
{
    int SampleRate { get; }
    int Channels { get; }
    /// <summary>The length in frames as the file's header gives it (an estimate for mp3).</summary>
    long Frames { get; }
    /// <summary>Reads up to <c>buffer.Length / Channels</c> frames; 0 at the end.</summary>
    int Read(Span<float> buffer);
}

public sealed class SongFileException : Exception
{
    /// <summary>
    /// The message is a phrase without a subject, such as "has no audio data", because SongLibrary
    /// puts "song" and the file name in front of it.
    /// </summary>
    public SongFileException(string message) : base(message) { }
}

/// <summary>
/// Songs that players bring as files: ogg (NVorbis), mp3 (NLayer), wav and flac (our own
/// readers). The header is read at once, so a file that is not what it claims to be is
/// refused straight away; the samples are decoded on a background thread into a clip that
/// plays while it fills.
/// </summary>
public static class SongFiles
{
    /// <summary>The longest song kept: longer files are cut here (and say so in the log).</summary>
    public const int MaxSeconds = 6 * 60;

    /// <summary>Opens the file and starts decoding it; throws <see cref="SongFileException"/> if it cannot be read.</summary>
    public static AudioClip Start(string path, string name, ILog log, bool wait = false, int maxSeconds = MaxSeconds)
    {
        // Ownership of the stream starts here: the catch below disposes it if the clip or thread
        // cannot be made, otherwise Fill does.
        var stream = Open(path);
        try
        {
            // Mono stays mono; anything wider becomes stereo, which Fill relies on when it picks
            // its mixing branch.
            var channels = Math.Min(2, stream.Channels);
            var limit = (long)maxSeconds * stream.SampleRate;
            // The header's length may be an estimate, so 2 % and 4096 frames are added as a
            // margin. Three minutes at 44100 Hz is 7,938,000 frames, planned as 7,938,000 +
            // 158,760 + 4096 = 8,100,856, below the six-minute limit of 15,876,000. An unknown
            // length (0) plans the whole limit. maxSeconds must be at least 1, since Math.Clamp
            // throws when its maximum is below its minimum.
            var planned = (int)Math.Clamp(stream.Frames > 0 ? stream.Frames + stream.Frames / 50 + 4096 : limit, 1, limit);
            var clip = AudioClip.CreateFilling(name, stream.SampleRate, channels, planned, out var writer);
            void Decode() => Fill(stream, writer, Path.GetFileName(path), log, maxSeconds);
            // With wait the whole song is decoded on the caller's thread before the clip is
            // returned. Otherwise a background thread does it, which does not keep the process
            // alive at exit.
            if (wait) Decode();
            else new Thread(Decode) { IsBackground = true, Name = "decode " + name, Priority = ThreadPriority.BelowNormal }.Start();
            return clip;
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Returns a stream whose header has been read and whose rate is 8000 to 192,000 Hz with at
    /// least one channel. The caller must dispose it; on failure the file is closed here.
    /// </summary>
    internal static ISampleStream Open(string path)
    {
        var ext = Path.GetExtension(path).ToLowerInvariant();
        Stream file;
        // A pipe or a device in place of the file would block the game or decode without end.
        try { file = UserFile.OpenRegular(path); }
        catch (UserFileException e)
        {
            // Rethrown as the one type that callers of this class catch for an unreadable song.
            throw new SongFileException(e.Message);
        }
        try
        {
            ISampleStream s = ext switch
            {
                ".wav" => new WavReader(file),
                ".flac" => new FlacReader(file),
                ".ogg" => new VorbisStream(file),
                ".mp3" => new Mp3Stream(file),
                _ => throw new SongFileException($"is of a kind the game does not play ({ext})"),
            };
            if (s.Channels < 1 || s.SampleRate is < 8000 or > 192_000)
            {
                s.Dispose();
                throw new SongFileException($"has {s.Channels} channels at {s.SampleRate} Hz");
            }
            return s;
        }
        catch (SongFileException)
        {
            // These already carry wording for the player, so they pass unchanged instead of being
            // wrapped by the general catch below.
            file.Dispose();
            throw;
        }
        catch (Exception e)
        {
            // The decoders throw what they like on a damaged file; the player gets one clear line.
            file.Dispose();
            throw new SongFileException($"is not a readable {ext.TrimStart('.')} file ({e.Message})");
        }
    }

    /// <summary>
    /// Runs on the decoding thread. Decoding errors are caught inside, because an exception that
    /// escapes a thread ends the process.
    /// </summary>
    private static void Fill(ISampleStream stream, AudioClipWriter writer, string file, ILog log, int maxSeconds)
    {
        using (stream)
        {
            var clip = writer.Clip;
            var inChannels = stream.Channels;
            var outChannels = clip.Channels;
            var block = new float[4096 * inChannels];
            var data = new float[4096 * outChannels];
            var written = 0;
            try
            {
                while (written < clip.Frames)
                {
                    // The request shrinks for the last block so that a stream cannot deliver more
                    // than the clip has room for: 10,000 frames go as 4096, 4096 and 1808.
                    var frames = Math.Min(4096, clip.Frames - written);
                    var got = stream.Read(block.AsSpan(0, frames * inChannels));
                    if (got <= 0) break;
                    for (var f = 0; f < got; f++)
                    {
                        var src = f * inChannels;
                        var dst = f * outChannels;
                        if (inChannels == outChannels)
                            for (var c = 0; c < outChannels; c++) data[dst + c] = Clean(block[src + c]);
                        else if (outChannels == 1)
                            data[dst] = Clean(block[src]);
                        else
                        {
                            // More than two channels: front left and right, with the rest folded in.
                            float l = block[src], r = block[src + 1];
                            // Each extra channel goes to both sides at half strength. With six
                            // channels all at 1, each side sums to 1 + 4 × 0.5 = 3, becomes 2.1
                            // after the 0.7 below, and is held at 1 by Clean.
                            for (var c = 2; c < inChannels; c++) { l += block[src + c] * 0.5f; r += block[src + c] * 0.5f; }
                            data[dst] = Clean(l * 0.7f);
                            data[dst + 1] = Clean(r * 0.7f);
                        }
                    }
                    // The samples must be in place before Publish counts them, as the clip may be
                    // playing already.
                    writer.Write(written, data.AsSpan(0, got * outChannels));
                    written += got;
                    writer.Publish(written);
                }
                // Asks for one frame beyond a full clip, so a song that ends exactly there gives
                // no warning.
                if (written >= clip.Frames && stream.Read(block.AsSpan(0, inChannels)) > 0)
                    log.Warn($"song {file} is longer than {maxSeconds / 60} minutes; it is cut there");
            }
            catch (Exception e)
            {
                log.Error($"song {file} could not be decoded past {written / (double)clip.SampleRate:0.0} s ({e.Message}); it ends there");
            }
            // Reached after a normal end, a cut and a failed read alike. It passes the frames
            // really decoded, which are often fewer than planned because of the margin.
            writer.Complete(written);
        }
    }

    /// <summary>A damaged file may hold anything: keep every sample a finite number within range.</summary>
    private static float Clean(float x) => float.IsFinite(x) ? Math.Clamp(x, -1f, 1f) : 0f;

    private sealed class VorbisStream : ISampleStream
    {
        private readonly NVorbis.VorbisReader _reader;

        public VorbisStream(Stream file)
        {
            _reader = new NVorbis.VorbisReader(file, closeOnDispose: true);
            if (_reader.Channels < 1) throw new SongFileException("has no audio stream");
        }

        public int SampleRate => _reader.SampleRate;
        public int Channels => _reader.Channels;
        /// <summary>
        /// A total that is not positive becomes 0, which Start takes as unknown length.
        /// </summary>
        public long Frames => Math.Max(0, _reader.TotalSamples);
        /// <summary>
        /// The library counts single floats, the interface counts frames: 8192 floats of stereo are
        /// 4096 frames.
        /// </summary>
        public int Read(Span<float> buffer) => _reader.ReadSamples(buffer) / Channels;
        public void Dispose() => _reader.Dispose();
    }

    private sealed class Mp3Stream : ISampleStream
    {
        private readonly NLayer.MpegFile _reader;

        public Mp3Stream(Stream file)
        {
            _reader = new NLayer.MpegFile(file);
            if (_reader.Channels < 1 || _reader.SampleRate <= 0) throw new SongFileException("has no mpeg audio frames");
        }

        public int SampleRate => _reader.SampleRate;
        public int Channels => _reader.Channels;
        /// <summary>
        /// Derived from the duration, so it can miss the true count by a little; the margin in
        /// Start allows for that.
        /// </summary>
        public long Frames => (long)(_reader.Duration.TotalSeconds * _reader.SampleRate);
        public int Read(Span<float> buffer) => _reader.ReadSamples(buffer) / Channels;
        public void Dispose() => _reader.Dispose();
    }
}

/// <summary>RIFF WAVE: integer PCM of 8 to 32 bits, or 32- and 64-bit floating point.</summary>
internal sealed class WavReader : ISampleStream
{
    private readonly Stream _file;
    private readonly int _bits;
    private readonly bool _float;
    /// <summary>
    /// Bytes of one sample across all channels: 4 for 16-bit stereo. The constructor sets it before
    /// Frames and Read divide by it.
    /// </summary>
    private readonly int _frameBytes;
    private long _left; // bytes of sample data still to read
    private byte[] _bytes = Array.Empty<byte>();

    /// <summary>
    /// Walks the chunks until "data" and returns with the file positioned at the first sample,
    /// where Read goes on.
    /// </summary>
    public WavReader(Stream file)
    {
        _file = file;
        Span<byte> head = stackalloc byte[12];
        if (!ReadExactly(head) || !head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8))
            throw new SongFileException("is not a RIFF WAVE file");

        var haveFormat = false;
        Span<byte> chunk = stackalloc byte[8];
        while (true)
        {
            if (!ReadExactly(chunk)) throw new SongFileException("has no audio data");
            var size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            if (chunk[..4].SequenceEqual("fmt "u8))
            {
                // The fields read below need 16 bytes; the upper bound keeps a damaged size from
                // causing a huge allocation.
                if (size is < 16 or > 1024) throw new SongFileException("has a damaged format chunk");
                // RIFF chunks are padded to an even length, so a size of 17 takes 18 bytes in the
                // file.
                var fmt = new byte[size + (size & 1)];
                if (!ReadExactly(fmt)) throw new SongFileException("ends inside its format chunk");
                var tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                Channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(2));
                // Capped so that a huge unsigned rate does not turn negative in the cast; Open
                // then refuses it as too high.
                SampleRate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(fmt.AsSpan(4)));
                _bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(14));
                if (tag == 0xFFFE && size >= 40) tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(24)); // extensible: its sub-format
                _float = tag == 3;
                if (!(tag == 1 && _bits is 8 or 16 or 24 or 32) && !(tag == 3 && _bits is 32 or 64))
                    throw new SongFileException($"holds samples the game does not read (format {tag}, {_bits} bits)");
                if (Channels is < 1 or > 8) throw new SongFileException($"has {Channels} channels");
                _frameBytes = Channels * _bits / 8;
                haveFormat = true;
            }
            else if (chunk[..4].SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new SongFileException("has its data before its format");
                _left = size;
                // The header may claim more than the file holds. With 1000 bytes claimed, 600
                // present and 4 bytes a frame, Frames is 150.
                if (file.CanSeek) _left = Math.Min(_left, file.Length - file.Position);
                Frames = _left / _frameBytes;
                return;
            }
            else
            {
                Skip(size + (size & 1));
            }
        }
    }

    public int SampleRate { get; }
    public int Channels { get; }
    public long Frames { get; }

    public int Read(Span<float> buffer)
    {
        // Only whole frames are read, limited by both the caller's buffer and the data left.
        var frames = (int)Math.Min(buffer.Length / Channels, _left / _frameBytes);
        if (frames <= 0) return 0;
        var need = frames * _frameBytes;
        if (_bytes.Length < need) _bytes = new byte[need];
        var got = 0;
        // A stream may return fewer bytes than asked before its end, so reading goes on until the
        // block is full or nothing comes.
        while (got < need)
        {
            var n = _file.Read(_bytes, got, need - got);
            if (n <= 0) break;
            got += n;
        }
        // A frame cut off by the end of the file is dropped: 10 bytes at 4 a frame give 2 frames.
        frames = got / _frameBytes;
        _left -= got;
        var step = _bits / 8;
        for (var i = 0; i < frames * Channels; i++)
        {
            var b = _bytes.AsSpan(i * step, step);
            // Integers are divided by half their range, so 16-bit -32768 gives -1. 8-bit samples
            // are unsigned with silence at 128. The top byte of a 24-bit sample is cast to sbyte
            // to carry the sign: FF FF FF becomes -1, not 16,777,215. Floats pass as they are, and
            // Fill's Clean bounds them.
            buffer[i] = (_bits, _float) switch
            {
                (8, false) => (b[0] - 128) / 128f,
                (16, false) => BinaryPrimitives.ReadInt16LittleEndian(b) / 32768f,
                (24, false) => ((b[0] | b[1] << 8 | (sbyte)b[2] << 16)) / 8388608f,
                (32, false) => BinaryPrimitives.ReadInt32LittleEndian(b) / 2147483648f,
                (32, true) => BinaryPrimitives.ReadSingleLittleEndian(b),
                _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(b),
            };
        }
        return frames;
    }

    private bool ReadExactly(Span<byte> into)
    {
        var got = 0;
        while (got < into.Length)
        {
            var n = _file.Read(into[got..]);
            if (n <= 0) return false;
            got += n;
        }
        return true;
    }

    /// <summary>
    /// Moves past a chunk body; a file that ends before the body does is refused.
    /// </summary>
    private void Skip(long bytes)
    {
        if (_file.CanSeek)
        {
            // Checked first because seeking beyond the end of a file does not fail by itself.
            if (_file.Position + bytes > _file.Length) throw new SongFileException("ends inside a chunk");
            _file.Seek(bytes, SeekOrigin.Current);
            return;
        }
        // A stream that cannot seek is read and thrown away in pieces instead.
        var scratch = new byte[4096];
        while (bytes > 0)
        {
            var n = _file.Read(scratch, 0, (int)Math.Min(scratch.Length, bytes));
            if (n <= 0) throw new SongFileException("ends inside a chunk");
            bytes -= n;
        }
    }

    public void Dispose() => _file.Dispose();
}
