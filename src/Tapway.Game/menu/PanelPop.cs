using Tapway.Engine;

namespace Tapway.Game.menu;

/// <summary>
/// A panel that arrives rather than pops: each time it is shown its renderers fade in
/// and, when asked, its card grows from a little under full size, over a few frames.
/// </summary>
public sealed class PanelPop : ShownWatcher
{
    public const int Frames = 12;
    private const float StartScale = 0.88f;

    /// <summary>The part that grows; null fades only (a panel whose scale something else runs).</summary>
    public Transform? card;
    private Renderer[] _renderers = [];
    private float[] _alphas = [];
    private int _step = Frames;

    public override void OnCreate()
    {
        var found = new List<Renderer>();
        Collect(GameObject, found);
        _renderers = found.ToArray();
        _alphas = new float[_renderers.Length];
        for (var i = 0; i < _renderers.Length; i++) _alphas[i] = _renderers[i].Color.A;
    }

    private static void Collect(GameObject o, List<Renderer> into)
    {
        foreach (var c in o.Components)
            if (c is Renderer r) into.Add(r);
        foreach (var child in o.Children) Collect(child, into);
    }

    protected override void OnShown() => _step = 0;

    protected override void Step()
    {
        if (_step >= Frames) return;
        _step++;
        var t = Ease(_step / (float)Frames);
        for (var i = 0; i < _renderers.Length; i++)
            _renderers[i].Color = _renderers[i].Color.WithAlpha(_alphas[i] * t);
        if (card != null) card.Scale = StartScale + (1f - StartScale) * t;
    }

    /// <summary>Fast at first, settling gently.</summary>
    public static float Ease(float t) => 1f - (1f - t) * (1f - t) * (1f - t);
}
