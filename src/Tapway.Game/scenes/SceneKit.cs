/*
 * Builds scene objects in code: each helper creates a named object in the given world, adds one
 * component and returns the object or that component for further setup.
 */
using System.Numerics;
using Tapway.Engine;

namespace Tapway.Game.scenes;

/// <summary>Small helpers that keep scene builders short: one call per visible thing.</summary>
public static class SceneKit
{
    /// <summary>
    /// Returns the object rather than its Camera2D, so a caller can add further behaviours
    /// directly.
    /// </summary>
    public static GameObject Camera(World w, string name = "Main Camera")
    {
        var o = w.Create(name);
        o.Add<Camera2D>();
        return o;
    }

    public static SpriteRenderer Sprite(World w, string name, string sprite, Vector2 position, int order,
        GameObject? parent = null, Vector2 drawSize = default)
    {
        var o = w.Create(name, parent);
        // Relative to the parent when there is one, so moving the parent carries the sprite along;
        // z is fixed at 0.
        o.Transform.LocalPosition = new Vector3(position, 0);
        var r = o.Add<SpriteRenderer>();
        r.SpriteName = sprite;
        r.Order = order;
        // When the caller omits it, this writes (0, 0).
        r.DrawSize = drawSize;
        return r;
    }

    public static TextLabel Label(World w, string name, string text, Vector2 position, float size, Color colour,
        int order, GameObject? parent = null, bool bold = false)
    {
        var o = w.Create(name, parent);
        o.Transform.LocalPosition = new Vector3(position, 0);
        var t = o.Add<TextLabel>();
        t.Text = text;
        t.FontSize = size;
        t.Color = colour;
        t.Order = order;
        t.Bold = bold;
        // Handing back the label lets a caller keep it and change Text later.
        return t;
    }

    /// <summary>A kept object of the boot scene: one root object carrying one behaviour.</summary>
    public static T Kept<T>(World w, string name) where T : Behaviour, new() => w.Create(name).Add<T>();
}
