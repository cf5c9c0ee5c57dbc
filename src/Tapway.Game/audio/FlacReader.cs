/*
 * Turns a FLAC stream into interleaved float samples on demand, holding one decoded frame at a
 * time. The constructor reads the metadata and leaves the bit reader at the first audio frame.
 * Read then copies out of the current block and calls NextFrame whenever that block is used up.
 * NextFrame parses a frame header, has Subframe rebuild each channel as residual plus prediction,
 * and undoes the stereo coding. All parsing shares one forward-only Bits reader, so fields must be
 * read in stream order even when their values are not used.
 */
namespace Tapway.Game.audio;

/// <summary>
/// A FLAC decoder: the stream header, then frame after frame of constant, verbatim, fixed
/// and linear-prediction subframes with Rice-coded residuals, and the stereo decorrelation
/// modes. Checksums are not verified: a damaged frame ends the song where it is.
/// </summary>
internal sealed class FlacReader : ISampleStream
{
    private readonly Bits _in;
    private readonly int _bitsPerSample;
    /// <summary>
    /// One array per channel, reused between frames. An array may be longer than the current block,
    /// so _blockLength is the limit, not the array's length.
    /// </summary>
    private int[][] _block = Array.Empty<int[]>();
    private int _blockLength;
    private int _blockRead;
    private long _framesLeft;

    public FlacReader(Stream file)
    {
        _in = new Bits(file);
        if (_in.Read(32) != 0x664C6143) throw new SongFileException("is not a FLAC file"); // "fLaC"

        var haveInfo = false;
        var last = false;
        while (!last)
        {
            last = _in.Read(1) == 1;
            var type = _in.Read(7);
            var length = (int)_in.Read(24);
            if (type == 0)
            {
                _in.Read(16); _in.Read(16); _in.Read(24); _in.Read(24); // block and frame sizes
                SampleRate = (int)_in.Read(20);
                // Stored as one less than the real value, giving 1 to 8 channels; the sample depth
                // below is stored the same way.
                Channels = (int)_in.Read(3) + 1;
                _bitsPerSample = (int)_in.Read(5) + 1;
                // A 36-bit count made of two reads, because Bits.Read takes at most 32 bits at
                // once.
                Frames = (long)_in.Read(4) << 32 | _in.Read(32);
                _in.Skip(16); // MD5
                haveInfo = true;
            }
            else
            {
                _in.Skip(length);
            }
        }
        if (!haveInfo || SampleRate == 0) throw new SongFileException("has no stream information");
        // A count of zero means the length is not stated, so decoding then runs until the stream
        // ends.
        _framesLeft = Frames > 0 ? Frames : long.MaxValue;
    }

    public int SampleRate { get; }
    public int Channels { get; }
    public long Frames { get; }

    /// <summary>
    /// Counts in frames (one sample per channel), not floats, and returns how many were written.
    /// Fewer than asked for means the song has ended.
    /// </summary>
    public int Read(Span<float> buffer)
    {
        var want = buffer.Length / Channels;
        var done = 0;
        // Maps full scale to -1..1: at 16 bits the divisor is 32768, so -32768 becomes -1.
        var scale = 1f / (1L << (_bitsPerSample - 1));
        while (done < want && _framesLeft > 0)
        {
            if (_blockRead == _blockLength && !NextFrame()) break;
            var n = (int)Math.Min(Math.Min(want - done, _blockLength - _blockRead), _framesLeft);
            for (var i = 0; i < n; i++)
                for (var c = 0; c < Channels; c++)
                    buffer[(done + i) * Channels + c] = _block[c][_blockRead + i] * scale;
            _blockRead += n;
            done += n;
            _framesLeft -= n;
        }
        return done;
    }

    private bool NextFrame()
    {
        // Running out of data between frames is a normal end; running out inside one throws from
        // Bits.Need.
        if (_in.AtEnd) return false;
        if (_in.Read(14) != 0x3FFE) throw new InvalidDataException("lost the frame sync");
        _in.Read(1);
        _in.Read(1); // fixed or variable block size: the header says the size either way
        var sizeCode = (int)_in.Read(4);
        var rateCode = (int)_in.Read(4);
        var assignment = (int)_in.Read(4);
        var depthCode = (int)_in.Read(3);
        _in.Read(1);
        SkipUtf8Number();

        // Code 12 gives 256 << 4 = 4096 samples. Codes 6 and 7 take the size from the header
        // itself, ahead of any rate bytes, so this must run before the rate is read.
        var size = sizeCode switch
        {
            1 => 192,
            >= 2 and <= 5 => 576 << (sizeCode - 2),
            6 => (int)_in.Read(8) + 1,
            7 => (int)_in.Read(16) + 1,
            >= 8 => 256 << (sizeCode - 8),
            _ => throw new InvalidDataException("reserved block size"),
        };
        if (rateCode == 12) _in.Read(8);
        else if (rateCode is 13 or 14) _in.Read(16);
        _in.Read(8); // header checksum

        var depth = depthCode switch
        {
            0 => _bitsPerSample,
            1 => 8,
            2 => 12,
            4 => 16,
            5 => 20,
            6 => 24,
            7 => 32,
            _ => throw new InvalidDataException("reserved sample size"),
        };
        var channels = assignment < 8 ? assignment + 1 : 2;
        if (channels != Channels || assignment > 10) throw new InvalidDataException("channel layout changed");

        // The channel count is compared first because _block starts empty and has no element 0 to
        // measure.
        if (_block.Length != channels || _block[0].Length < size)
        {
            _block = new int[channels][];
            for (var c = 0; c < channels; c++) _block[c] = new int[size];
        }
        for (var c = 0; c < channels; c++)
        {
            // The side channel of a stereo pair carries one bit more.
            var extra = (assignment == 8 && c == 1) || (assignment == 9 && c == 0) || (assignment == 10 && c == 1) ? 1 : 0;
            Subframe(_block[c], size, depth + extra);
        }
        Decorrelate(assignment, size);
        // Subframes end at any bit, while the checksum and the next frame start on a byte
        // boundary.
        _in.AlignToByte();
        _in.Read(16); // frame checksum

        _blockLength = size;
        _blockRead = 0;
        return true;
    }

    private void Decorrelate(int assignment, int size)
    {
        if (assignment < 8) return;
        var a = _block[0];
        var b = _block[1];
        for (var i = 0; i < size; i++)
        {
            switch (assignment)
            {
                case 8: b[i] = a[i] - b[i]; break;           // left, side
                case 9: a[i] += b[i]; break;                  // side, right
                default:                                      // mid, side
                    var side = b[i];
                    // The stored mid has lost its lowest bit, which equals the lowest bit of side.
                    // For left 7 and right 4, side is 3 and mid 5; mid becomes 11, giving (11 + 3)
                    // >> 1 = 7 and (11 - 3) >> 1 = 4.
                    var mid = (a[i] << 1) | (side & 1);
                    a[i] = (mid + side) >> 1;
                    b[i] = (mid - side) >> 1;
                    break;
            }
        }
    }

    private void Subframe(int[] s, int size, int depth)
    {
        if (_in.Read(1) != 0) throw new InvalidDataException("bad subframe");
        var type = (int)_in.Read(6);
        var wasted = 0;
        if (_in.Read(1) == 1) wasted = _in.Unary() + 1;
        // Samples are coded without their wasted low zero bits; the shift at the end restores
        // them, after prediction has run on the shortened values.
        depth -= wasted;

        if (type == 0)
        {
            var v = _in.Signed(depth);
            Array.Fill(s, v, 0, size);
        }
        else if (type == 1)
        {
            for (var i = 0; i < size; i++) s[i] = _in.Signed(depth);
        }
        else if (type is >= 8 and <= 12)
        {
            var order = type - 8;
            for (var i = 0; i < order; i++) s[i] = _in.Signed(depth);
            // Leaves the errors in s after the warm-up samples; Fixed then adds the prediction to
            // them in place.
            Residual(s, size, order);
            Fixed(s, size, order);
        }
        else if (type >= 32)
        {
            var order = type - 31;
            for (var i = 0; i < order; i++) s[i] = _in.Signed(depth);
            var precision = (int)_in.Read(4) + 1;
            if (precision == 16) throw new InvalidDataException("bad coefficient precision");
            var shift = _in.Signed(5);
            var coefs = new int[order];
            for (var i = 0; i < order; i++) coefs[i] = _in.Signed(precision);
            Residual(s, size, order);
            // Must run upwards, since each prediction uses samples already finished. The first
            // coefficient applies to the newest sample, and the sum is long because the products
            // can exceed 32 bits.
            for (var i = order; i < size; i++)
            {
                long sum = 0;
                for (var j = 0; j < order; j++) sum += (long)coefs[j] * s[i - 1 - j];
                s[i] += (int)(sum >> shift);
            }
        }
        else
        {
            throw new InvalidDataException("reserved subframe type");
        }

        if (wasted > 0)
            for (var i = 0; i < size; i++) s[i] <<= wasted;
    }

    /// <summary>
    /// Extrapolates from the previous samples. With order 2, samples 10 and 12 and an error of 1
    /// give 2 * 12 - 10 + 1 = 15.
    /// </summary>
    private static void Fixed(int[] s, int size, int order)
    {
        for (var i = order; i < size; i++)
        {
            s[i] += order switch
            {
                0 => 0,
                1 => s[i - 1],
                2 => 2 * s[i - 1] - s[i - 2],
                3 => 3 * s[i - 1] - 3 * s[i - 2] + s[i - 3],
                _ => 4 * s[i - 1] - 6 * s[i - 2] + 4 * s[i - 3] - s[i - 4],
            };
        }
    }

    /// <summary>The prediction errors after the warm-up samples, Rice-coded in partitions.</summary>
    private void Residual(int[] s, int size, int order)
    {
        var method = (int)_in.Read(2);
        if (method > 1) throw new InvalidDataException("reserved residual coding");
        var paramBits = method == 0 ? 4 : 5;
        var escape = (1 << paramBits) - 1;
        var partitionOrder = (int)_in.Read(4);
        var partitions = 1 << partitionOrder;
        var per = size >> partitionOrder;
        if (per < order) throw new InvalidDataException("bad partition size");
        var i = order;
        for (var p = 0; p < partitions; p++)
        {
            // Warm-up samples count towards the first partition, so it holds that many fewer
            // errors.
            var count = p == 0 ? per - order : per;
            var k = (int)_in.Read(paramBits);
            if (k == escape)
            {
                var raw = (int)_in.Read(5);
                // Zeros are written out because the reused array may still hold an earlier frame's
                // samples.
                for (var n = 0; n < count; n++) s[i++] = raw == 0 ? 0 : _in.Signed(raw);
            }
            else
            {
                for (var n = 0; n < count; n++)
                {
                    var q = (uint)_in.Unary();
                    var v = (q << k) | (k == 0 ? 0 : _in.Read(k));
                    // Unfolds the sign from the lowest bit: 0, 1, 2, 3 become 0, -1, 1, -2. With k
                    // = 2, q = 3 and low bits 1, v is 13 and the error -7.
                    s[i++] = (int)(v >> 1) ^ -(int)(v & 1);
                }
            }
        }
    }

    private void SkipUtf8Number()
    {
        // The leading one bits of the first byte give the total byte count: 0xC5 starts with two,
        // so one more byte follows. The number is dropped because frames are decoded strictly in
        // order.
        var first = _in.Read(8);
        var more = 0;
        while ((first & (0x80u >> more)) != 0) more++;
        for (var i = 1; i < more; i++) _in.Read(8);
    }

    public void Dispose() => _in.Dispose();

    /// <summary>Reads a stream bit by bit, most significant first.</summary>
    private sealed class Bits : IDisposable
    {
        private readonly Stream _s;
        private readonly byte[] _buf = new byte[65536];
        private int _len, _pos;
        /// <summary>
        /// Only the lowest _count bits are still unread; used bits stay above them until shifted
        /// out, and Read masks them off.
        /// </summary>
        private ulong _acc;
        private int _count;

        public Bits(Stream s) { _s = s; }

        public bool AtEnd
        {
            get
            {
                if (_count >= 8) return false;
                if (_pos < _len) return false;
                Refill();
                return _pos >= _len && _count < 8;
            }
        }

        /// <summary>
        /// Overwrites the buffer, so it may be called only once _pos has reached _len.
        /// </summary>
        private void Refill()
        {
            _len = _s.Read(_buf, 0, _buf.Length);
            _pos = 0;
        }

        private void Need(int n)
        {
            while (_count < n)
            {
                if (_pos >= _len)
                {
                    Refill();
                    if (_len <= 0) throw new EndOfStreamException();
                }
                _acc = (_acc << 8) | _buf[_pos++];
                _count += 8;
            }
        }

        public uint Read(int n)
        {
            if (n == 0) return 0;
            if (n > 32) throw new ArgumentOutOfRangeException(nameof(n));
            Need(n);
            _count -= n;
            return (uint)((_acc >> _count) & ((1UL << n) - 1));
        }

        public int Signed(int n)
        {
            if (n == 0) return 0;
            var v = Read(n);
            // Moves the sign bit to the top and shifts back arithmetically: 4 bits 1101 become -3.
            return (int)(v << (32 - n)) >> (32 - n);
        }

        /// <summary>
        /// Counts zeros up to the next one bit and consumes that bit too: 001 gives 2. The cap
        /// stops a corrupt run of zeros.
        /// </summary>
        public int Unary()
        {
            var zeros = 0;
            while (Read(1) == 0)
                if (++zeros > 1 << 20) throw new InvalidDataException("runaway residual");
            return zeros;
        }

        /// <summary>
        /// Bytes are loaded whole, so the remainder is what is left of a partly read byte: 13
        /// unread bits drop to 8.
        /// </summary>
        public void AlignToByte() => _count -= _count % 8;

        public void Skip(int bytes)
        {
            for (var i = 0; i < bytes; i++) Read(8);
        }

        public void Dispose() => _s.Dispose();
    }
}
