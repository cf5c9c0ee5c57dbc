namespace Tapway.Engine.Effects;

/// <summary>
/// Advances every particle effect and trail once a frame, in creation order, after the
/// delayed calls and before drawing. Effects on inactive objects stand still.
/// </summary>
internal sealed class EffectSystem
{
    private readonly List<EffectRenderer> _effects = new();
    private readonly FrameClock _clock;

    public EffectSystem(FrameClock clock) { _clock = clock; }

    public void Register(EffectRenderer effect) => _effects.Add(effect);

    public void Advance()
    {
        var dt = _clock.DeltaTime;
        for (var i = 0; i < _effects.Count; i++)
        {
            var e = _effects[i];
            if (e.GameObject.IsDestroyed) continue;
            e.Prepare();
            if (!e.GameObject.ActiveInHierarchy || e.GameObject.IsHeld) continue;
            e.Advance(dt);
        }
    }

    /// <summary>After a pause: the effects that stood still move their clocks on by the paused time.</summary>
    public void Shift(double seconds, long frames)
    {
        foreach (var e in _effects)
            if (!e.GameObject.IsDestroyed && e.GameObject.IsHeld) e.Shift(seconds, frames);
    }

    public void Sweep() => _effects.RemoveAll(e => e.GameObject.IsDestroyed);
}
