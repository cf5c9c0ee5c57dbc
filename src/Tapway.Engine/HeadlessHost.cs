using System.Numerics;

namespace Tapway.Engine;

/// <summary>
/// Runs a world without a window: fixed frames with no waiting, and input from a
/// script ("Space goes down on frame 431"). Every test and benchmark plays through it.
/// </summary>
public sealed class HeadlessHost
{
    private readonly Dictionary<long, List<Action<InputState>>> _script = new();

    public World World { get; }

    public HeadlessHost(World world) { World = world; }

    public long Frame => World.Clock.Frame;

    /// <summary>Space goes down on the given frame (1 is the first frame).</summary>
    public HeadlessHost KeyDownAt(long frame, Key key = Key.Space) =>
        At(frame, i => { i.PressKey(key); i.ReleaseKey(key); });

    /// <summary>The primary pointer goes down (and up) at a virtual screen point on the given frame.</summary>
    public HeadlessHost ClickAt(long frame, float x, float y) =>
        At(frame, i => { i.PressPointer(new Vector2(x, y)); i.ReleasePointer(new Vector2(x, y)); });

    public HeadlessHost PointerDownAt(long frame, float x, float y) => At(frame, i => i.PressPointer(new Vector2(x, y)));
    public HeadlessHost PointerUpAt(long frame, float x, float y) => At(frame, i => i.ReleasePointer(new Vector2(x, y)));
    public HeadlessHost PointerMoveAt(long frame, float x, float y) => At(frame, i => i.MovePointer(new Vector2(x, y)));
    public HeadlessHost WheelAt(long frame, float amount) => At(frame, i => i.Scroll(amount));

    public HeadlessHost At(long frame, Action<InputState> input)
    {
        if (!_script.TryGetValue(frame, out var list)) _script[frame] = list = new List<Action<InputState>>();
        list.Add(input);
        return this;
    }

    /// <summary>Samples the scripted input for the next frame and runs it.</summary>
    public void Step()
    {
        var input = World.Input;
        input.BeginSample();
        if (_script.Remove(World.Clock.Frame + 1, out var actions))
            foreach (var a in actions) a(input);
        World.RunFrame();
    }

    public void Run(int frames)
    {
        for (var i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs frames until the condition holds; false if it did not within the limit.</summary>
    public bool RunUntil(Func<World, bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition(World)) return true;
            Step();
        }
        return condition(World);
    }
}
