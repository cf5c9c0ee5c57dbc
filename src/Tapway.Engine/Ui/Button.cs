using System.Numerics;

namespace Tapway.Engine.Ui;

/// <summary>
/// A clickable rectangle on an object: <see cref="Size"/> (local units, centred on
/// <see cref="Offset"/>), or, when that is zero, the area the object's sprite covers. A
/// click is the primary pointer going down and coming up inside it, in one frame or
/// later, like a desktop button; only the topmost button under the pointer takes it
/// (see <see cref="UiSystem"/>). A button with no <see cref="OnClick"/> still takes the
/// pointer, so a full-screen one behind a panel stops clicks reaching the menu below.
/// While held the button shrinks a little, and eases back when let go.
/// </summary>
public sealed class Button : Component
{
    public const float PressedScale = 0.94f;
    private const float ScaleStep = 0.02f;

    /// <summary>The scene binds this to a public handler of a behaviour.</summary>
    public Action? OnClick;
    /// <summary>Off: the button neither presses nor clicks, but still covers what is below it.</summary>
    public bool Interactable = true;
    public Vector2 Size;
    public Vector2 Offset;
    /// <summary>A slider: with the focus on it, Left and Right are its own (they change its value), not a move of the focus.</summary>
    public bool TakesLeftRight;

    internal int Seq;
    internal float Squeeze = 1f;      // the press feedback now applied to the scale
    private Vector3 _restScale;       // the scale the object has when not pressed
    private Vector3 _appliedScale;    // what the feedback last wrote, to notice others changing it

    public bool IsPressed { get; internal set; }

    internal bool Reacts => Interactable && OnClick != null;

    /// <summary>The drawing order that decides which of two overlapping buttons is on top.</summary>
    internal int Order => GameObject.Get<Renderer>()?.Order ?? 0;

    /// <summary>The clickable rectangle in local units as (left, bottom, right, top).</summary>
    public Vector4 LocalRect()
    {
        if (Size != Vector2.Zero)
        {
            var h = Size / 2;
            return new Vector4(Offset.X - h.X, Offset.Y - h.Y, Offset.X + h.X, Offset.Y + h.Y);
        }
        var sprite = GameObject.Get<SpriteRenderer>();
        if (sprite == null) return Vector4.Zero;
        var size = sprite.LocalSize(World.Sprites);
        var origin = sprite.Mode == SpriteDrawMode.Tiled
            ? sprite.Anchor
            : World.Sprites.Get(sprite.SpriteName)?.Pivot ?? new Vector2(0.5f, 0.5f);
        var left = Offset.X - origin.X * size.X;
        var bottom = Offset.Y - origin.Y * size.Y;
        return new Vector4(left, bottom, left + size.X, bottom + size.Y);
    }

    /// <summary>Whether a world point lies on the button as it stands unpressed (turns and scales included).</summary>
    public bool Contains(Vector2 world)
    {
        if (!Matrix3x2.Invert(Transform.WorldMatrix, out var toLocal)) return false;
        // Measured against the resting size, so the press feedback never moves the edge under the pointer.
        var local = Vector2.Transform(world, toLocal) * Squeeze;
        var r = LocalRect();
        return local.X >= r.X && local.X <= r.Z && local.Y >= r.Y && local.Y <= r.W;
    }

    /// <summary>One frame of the press feedback; false once it has settled back at rest.</summary>
    internal bool EaseSqueeze(bool held)
    {
        var target = held ? PressedScale : 1f;
        if (Squeeze == target) return held;
        if (Squeeze == 1f || Transform.LocalScale != _appliedScale)
            _restScale = Transform.LocalScale; // at rest, or something else set the scale meanwhile: that is the rest now

        Squeeze = target < Squeeze ? MathF.Max(target, Squeeze - ScaleStep) : MathF.Min(target, Squeeze + ScaleStep);
        _appliedScale = Squeeze == 1f ? _restScale : _restScale * Squeeze;
        Transform.LocalScale = _appliedScale;
        return held || Squeeze != 1f;
    }

    /// <summary>Back to the resting scale at once, for a button that went away while pressed (a panel closed by its own button).</summary>
    internal void Unsqueeze()
    {
        if (Squeeze == 1f) return;
        if (Transform.LocalScale == _appliedScale) Transform.LocalScale = _restScale;
        Squeeze = 1f;
    }
}
