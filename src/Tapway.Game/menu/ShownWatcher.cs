using Tapway.Engine;

namespace Tapway.Game.menu;

/// <summary>
/// Tells a behaviour when its object has just come into view: a frame on which it runs
/// right after one on which it did not (the object was hidden, or is new).
/// </summary>
public abstract class ShownWatcher : Behaviour
{
    private long _lastFrame = long.MinValue;

    public override void OnFrame()
    {
        var frame = Time.Frame;
        if (frame != _lastFrame + 1) OnShown();
        _lastFrame = frame;
        Step();
    }

    protected abstract void OnShown();
    protected abstract void Step();
}
