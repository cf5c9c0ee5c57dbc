using System.Numerics;
using Tapway.Engine;

namespace Tapway.Game.run;

/// <summary>
/// Brings a panel in when it first becomes active: everything drawn under it fades up from
/// transparent while the <see cref="scaled"/> part grows from a little smaller with a soft
/// overshoot, over <see cref="Frames"/> frames. <see cref="FadeOut"/> takes it away the
/// same way in reverse. It then switches itself off, so a panel at rest costs nothing per frame.
/// </summary>
public sealed class PanelIntro : Behaviour
{
    public const int Frames = 14;

    /// <summary>The part that grows in (the card); the veil behind it only fades.</summary>
    public Transform? scaled;
    public float fromScale = 0.86f;
    /// <summary>Off for a panel that is up from the start and only ever fades out.</summary>
    public bool playOnCreate = true;

    private Renderer[] _renderers = [];
    private float[] _alpha = [];
    private Vector3 _restScale = Vector3.One;
    private int _frame;
    private bool _out;

    public bool IsPlaying => Enabled && _frame < Frames;

    public override void OnCreate()
    {
        TakeRestingLook();
        if (playOnCreate) Play();
        else Enabled = false;
    }

    /// <summary>Starts the intro from the first frame; the panel is invisible until the next frame steps it.</summary>
    public void Play()
    {
        _out = false;
        _frame = 0;
        Enabled = true;
        Apply(0);
    }

    /// <summary>Fades everything under the panel away over <see cref="Frames"/> frames, shrinking the scaled part a little.</summary>
    public void FadeOut()
    {
        _out = true;
        _frame = 0;
        Enabled = true;
    }

    public override void OnFrame()
    {
        _frame++;
        var t = (float)_frame / Frames;
        if (_out) ApplyOut(t);
        else Apply(t);
        if (_frame >= Frames) Enabled = false;
    }

    private void TakeRestingLook()
    {
        var found = new List<Renderer>();
        Collect(GameObject, found);
        _renderers = found.ToArray();
        _alpha = new float[_renderers.Length];
        for (var i = 0; i < _renderers.Length; i++) _alpha[i] = _renderers[i].Color.A;
        if (scaled != null) _restScale = scaled.LocalScale;
    }

    private void Apply(float t)
    {
        var fade = 1 - (1 - t) * (1 - t) * (1 - t);
        for (var i = 0; i < _renderers.Length; i++)
            _renderers[i].Color = _renderers[i].Color.WithAlpha(_alpha[i] * fade);
        if (scaled != null) scaled.LocalScale = _restScale * (fromScale + (1 - fromScale) * EaseOutBack(t));
    }

    /// <summary>Going away eases out too: quick at first, then settling into nothing.</summary>
    private void ApplyOut(float t)
    {
        var left = (1 - t) * (1 - t) * (1 - t);
        for (var i = 0; i < _renderers.Length; i++)
            _renderers[i].Color = _renderers[i].Color.WithAlpha(_alpha[i] * left);
        if (scaled != null) scaled.LocalScale = _restScale * (1 - (1 - fromScale) * t * t);
    }

    private static float EaseOutBack(float t)
    {
        const float c1 = 1.4f;
        const float c3 = c1 + 1;
        var u = t - 1;
        return 1 + c3 * u * u * u + c1 * u * u;
    }

    private static void Collect(GameObject o, List<Renderer> into)
    {
        foreach (var c in o.Components)
            if (c is Renderer r) into.Add(r);
        foreach (var child in o.Children) Collect(child, into);
    }
}
