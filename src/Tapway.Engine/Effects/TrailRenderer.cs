using System.Numerics;

namespace Tapway.Engine.Effects;

/// <summary>
/// The ribbon an object leaves behind: its world position is recorded every frame and a
/// point older than <see cref="Time"/> seconds drops off the tail. The ribbon is
/// <see cref="StartWidth"/> wide at the object and <see cref="EndWidth"/> at the tail,
/// and fades from <see cref="Renderer.Color"/> at the object to <see cref="EndColor"/>
/// (by default the same colour, transparent). Points live in a ring sized from
/// <see cref="Time"/> at 60 frames a second, so recording never allocates. An object that
/// was inactive for a while starts a fresh trail when it comes back, rather than drawing
/// a streak from where it vanished.
/// </summary>
public sealed class TrailRenderer : EffectRenderer
{
    private Vector2[] _positions = [];
    private double[] _times = [];
    private int _first;
    private int _count;
    private long _lastFrame = -1;
    private double _now;

    /// <summary>Seconds a point stays on the trail.</summary>
    public float Time = 0.5f;
    public float StartWidth = 30f;
    public float EndWidth;
    /// <summary>The tail's colour; null fades the head colour to transparent.</summary>
    public Color? EndColor;
    /// <summary>Off: nothing new is recorded and what is there fades away.</summary>
    public bool Emitting = true;
    /// <summary>A new point is kept only this far (world units) from the last kept one; nearer, the head slides.</summary>
    public float MinVertexDistance = 1.5f;

    public int PointCount => _count;

    /// <summary>Point <paramref name="index"/> from the tail (0) to the head (<see cref="PointCount"/> - 1).</summary>
    public Vector2 PointPosition(int index) => _positions[Slot(index)];

    /// <summary>Seconds since point <paramref name="index"/> was recorded.</summary>
    public float PointAge(int index) => (float)(_now - _times[Slot(index)]);

    public float WidthAt(float age) => StartWidth + (EndWidth - StartWidth) * Fraction(age);

    public Color ColorAt(float age)
    {
        var head = Color;
        var tail = EndColor ?? head.WithAlpha(0);
        var t = Fraction(age);
        return new Color(
            head.R + (tail.R - head.R) * t,
            head.G + (tail.G - head.G) * t,
            head.B + (tail.B - head.B) * t,
            head.A + (tail.A - head.A) * t);
    }

    /// <summary>Drops every point; the trail grows again from where the object is.</summary>
    public void Clear()
    {
        _first = 0;
        _count = 0;
    }

    private float Fraction(float age) => Time > 0 ? Math.Clamp(age / Time, 0f, 1f) : 1f;

    private int Slot(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return (_first + index) % _positions.Length;
    }

    internal override void Prepare() => EnsureCapacity();

    internal override void Advance(float dt)
    {
        var frame = World.Clock.Frame;
        if (_lastFrame >= 0 && frame - _lastFrame > 1) Clear();
        _lastFrame = frame;
        _now = World.Clock.Time;
        EnsureCapacity();

        // A point exactly Time old stays for this frame; a hair of slack absorbs rounding of the clock.
        while (_count > 0 && _now - _times[_first] > Time + 1e-6)
        {
            _first = (_first + 1) % _positions.Length;
            _count--;
        }
        if (Emitting) Record();
    }

    internal override void Shift(double seconds, long frames)
    {
        if (_lastFrame >= 0) _lastFrame += frames;
        _now += seconds;
        for (var i = 0; i < _times.Length; i++) _times[i] += seconds;
    }

    private void Record()
    {
        var at = Transform.Position;
        var here = new Vector2(at.X, at.Y);
        if (_count >= 2)
        {
            var kept = _positions[Slot(_count - 2)];
            if (Vector2.DistanceSquared(kept, here) < MinVertexDistance * MinVertexDistance)
            {
                var head = Slot(_count - 1);
                _positions[head] = here;
                _times[head] = _now;
                return;
            }
        }
        if (_count == _positions.Length)
        {
            _first = (_first + 1) % _positions.Length;
            _count--;
        }
        var slot = (_first + _count) % _positions.Length;
        _positions[slot] = here;
        _times[slot] = _now;
        _count++;
    }

    /// <summary>One slot a frame of <see cref="Time"/>, plus the head; regrown only when Time grows.</summary>
    private void EnsureCapacity()
    {
        var needed = Math.Max(4, (int)MathF.Ceiling(MathF.Max(0f, Time) * FrameClock.FramesPerSecond) + 2);
        if (_positions.Length >= needed) return;
        var positions = new Vector2[needed];
        var times = new double[needed];
        for (var i = 0; i < _count; i++)
        {
            var s = (_first + i) % Math.Max(1, _positions.Length);
            positions[i] = _positions[s];
            times[i] = _times[s];
        }
        _positions = positions;
        _times = times;
        _first = 0;
    }
}
