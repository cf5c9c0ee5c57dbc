namespace Tapway.Engine.Effects;

/// <summary>
/// A renderer that moves by itself: particles age and trails record where their object
/// went. The world advances every active one once a frame, after the delayed calls and
/// just before drawing, so each frame shows where the frame's logic left things.
/// </summary>
public abstract class EffectRenderer : Renderer
{
    /// <summary>Glowing: drawn adding light to what is below rather than covering it.</summary>
    public bool Additive = true;

    /// <summary>One frame of the effect; never allocates once the effect is set up.</summary>
    internal abstract void Advance(float deltaTime);

    /// <summary>The world was paused for this long: what the effect keeps by time moves on with it.</summary>
    internal virtual void Shift(double seconds, long frames) { }

    /// <summary>
    /// Sets the effect up for its settings (its buffers), every frame whether it shows or not, so
    /// that a burst or a trail that first plays deep in a run allocates nothing then.
    /// </summary>
    internal virtual void Prepare() { }
}

/// <summary>
/// A small, fast, repeatable random sequence for one effect. Each play takes its seed
/// from the world's random source, so a seeded world replays every burst exactly while
/// the game's own draws from that source stay one per play.
/// </summary>
internal struct EffectRandom
{
    private uint _state;

    public EffectRandom(int seed) { _state = (uint)seed ^ 0x9E3779B9u; if (_state == 0) _state = 1; }

    /// <summary>A float in [0, 1).</summary>
    public float Next()
    {
        // xorshift32: three shifts a number, no allocation, good enough for sparks.
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (x >> 8) * (1f / (1 << 24));
    }

    public float Range(float min, float max) => min + Next() * (max - min);
}
