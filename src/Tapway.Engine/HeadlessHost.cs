using System.Numerics;

namespace Tapway.Engine;

/// <summary>
/// Runs a world without a window: fixed frames with no waiting, and input from a
/// script ("Space goes down on frame 431"). Every test and benchmark plays through it.
/// </summary>
public sealed class HeadlessHost
{
    public World World { get; }
    /// <summary>What it plays, frame by frame; the window host plays the same kind of script.</summary>
    public InputScript Script { get; }

    public HeadlessHost(World world, InputScript? script = null)
    {
        World = world;
        Script = script ?? new InputScript();
    }

    public long Frame => World.Clock.Frame;

    /// <summary>Space goes down on the given frame (1 is the first frame).</summary>
    public HeadlessHost KeyDownAt(long frame, Key key = Key.Space)
    {
        Script.Key(frame, key);
        return this;
    }

    /// <summary>The primary pointer goes down (and up) at a virtual screen point on the given frame.</summary>
    public HeadlessHost ClickAt(long frame, float x, float y) =>
        At(frame, i => { i.PressPointer(new Vector2(x, y)); i.ReleasePointer(new Vector2(x, y)); });

    public HeadlessHost PointerDownAt(long frame, float x, float y) => At(frame, i => i.PressPointer(new Vector2(x, y)));
    public HeadlessHost PointerUpAt(long frame, float x, float y) => At(frame, i => i.ReleasePointer(new Vector2(x, y)));
    public HeadlessHost PointerMoveAt(long frame, float x, float y) => At(frame, i => i.MovePointer(new Vector2(x, y)));
    public HeadlessHost WheelAt(long frame, float amount) => At(frame, i => i.Scroll(amount));

    public HeadlessHost At(long frame, Action<InputState> input)
    {
        Script.At(frame, input);
        return this;
    }

    /// <summary>Samples the scripted input for the next frame and runs it.</summary>
    public void Step()
    {
        var input = World.Input;
        input.BeginSample();
        Script.Apply(World.Clock.Frame + 1, input);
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
