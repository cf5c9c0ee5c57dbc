using System.Numerics;
using Tapway.Engine;
using Tapway.Engine.Ui;
using Tapway.Game.art;

namespace Tapway.Game.menu;

/// <summary>
/// The gold ring around the control the keyboard has in focus, on every screen. It shows
/// only once a key has moved the focus (a click hides it again), glides after the focus
/// from one control to the next, and breathes gently while it rests.
/// </summary>
public sealed class KeyFocusRing : Behaviour
{
    public const string ObjectName = "KeyFocusRing";
    public const float Padding = 22f;

    public SpriteRenderer ring = null!;

    private Button? _last;
    private Vector2 _size;
    private float _alpha;
    private int _frame;

    /// <summary>Makes the ring: a kept object that runs through pauses (the pause panel has buttons too).</summary>
    public static KeyFocusRing Attach(World world)
    {
        var o = world.Create(ObjectName);
        world.Keep(o);
        o.RunsWhilePaused = true;
        var r = o.Add<SpriteRenderer>();
        r.SpriteName = RunArt.FocusRing;
        r.Visible = false;
        var ring = o.Add<KeyFocusRing>();
        ring.ring = r;
        return ring;
    }

    /// <summary>The drawing order of the control: its own picture's, or the highest among its parts (a slider).</summary>
    private static int OrderOf(GameObject o)
    {
        if (o.Get<Renderer>() is { } own) return own.Order;
        var order = 0;
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].Get<Renderer>() is { } r) order = Math.Max(order, r.Order);
        return order;
    }

    public override void OnFrame()
    {
        var ui = World.Ui;
        var target = ui.FocusVisible ? ui.Focused : null;
        if (target == null || !target.GameObject.ActiveInHierarchy)
        {
            _alpha = MathF.Max(0, _alpha - 0.2f);
            ring.Color = Color.White.WithAlpha(_alpha);
            ring.Visible = _alpha > 0;
            _last = null;
            return;
        }

        var r = target.LocalRect();
        var m = target.Transform.WorldMatrix;
        var centre = Vector2.Transform(new Vector2((r.X + r.Z) / 2, (r.Y + r.W) / 2), m);
        var scale = new Vector2(new Vector2(m.M11, m.M12).Length(), new Vector2(m.M21, m.M22).Length());
        var size = new Vector2((r.Z - r.X) * scale.X, (r.W - r.Y) * scale.Y) + new Vector2(Padding, Padding);
        var now = new Vector2(Transform.Position.X, Transform.Position.Y);
        if (_last == null || _alpha <= 0)
        {
            now = centre;
            _size = size;
        }
        else
        {
            now += (centre - now) * 0.45f;
            _size += (size - _size) * 0.45f;
        }
        _last = target;
        _frame++;
        Transform.Position = new Vector3(now, 0);
        Transform.Rotation = target.Transform.Rotation;
        ring.DrawSize = _size;
        ring.Order = OrderOf(target.GameObject) + 5;
        _alpha = MathF.Min(1, _alpha + 0.2f);
        var breathe = 0.85f + 0.15f * MathF.Cos(_frame * 0.08f);
        ring.Color = Color.White.WithAlpha(_alpha * breathe);
        ring.Visible = true;
    }
}
