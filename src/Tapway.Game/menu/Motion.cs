using System.Numerics;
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

/// <summary>
/// A veil over the main menu that lifts each time the menu comes into view (at the start of
/// the scene, and back from the settings), so the menu fades in instead of popping up.
/// </summary>
public sealed class VeilLift : ShownWatcher
{
    public const int Frames = 14;

    private SpriteRenderer? _veil;
    private float _alpha;
    private int _step = Frames;

    public override void OnCreate()
    {
        _veil = GameObject.Get<SpriteRenderer>();
        _alpha = _veil?.Color.A ?? 0;
    }

    protected override void OnShown()
    {
        _step = 0;
        if (_veil != null) _veil.Visible = true;
    }

    protected override void Step()
    {
        if (_step >= Frames || _veil == null) return;
        _step++;
        _veil.Color = _veil.Color.WithAlpha(_alpha * (1f - PanelPop.Ease(_step / (float)Frames)));
        if (_step == Frames) _veil.Visible = false;
    }
}

/// <summary>A card that has just been unlocked flashes once, so the change of look is seen.</summary>
public sealed class UnlockFlash : Behaviour
{
    public const int Frames = 24;
    private const float Peak = 0.75f;

    public SpriteRenderer? flash;
    private int _step = Frames;

    public void Play()
    {
        _step = 0;
        if (flash != null) flash.Color = flash.Color.WithAlpha(Peak);
    }

    public override void OnFrame()
    {
        if (_step >= Frames || flash == null) return;
        _step++;
        var t = _step / (float)Frames;
        flash.Color = flash.Color.WithAlpha(Peak * (1f - t) * (1f - t));
    }
}

/// <summary>Sizes for text the game cannot measure: an average glyph width per font size.</summary>
public static class MenuText
{
    private const float RegularWidth = 0.56f;
    private const float BoldWidth = 0.64f;
    private const float SmallestSize = 20f;

    /// <summary>The font size at which the text fits the width, never above the wanted size.</summary>
    public static float FitSize(string text, float wanted, float width, bool bold)
    {
        if (text.Length == 0) return wanted;
        var fit = width / (text.Length * (bold ? BoldWidth : RegularWidth));
        return MathF.Max(SmallestSize, MathF.Min(wanted, fit));
    }
}

/// <summary>The header of the list: how many songs there are, or that none could be read.</summary>
public sealed class MenuHeader : Behaviour
{
    public TextLabel? txtSongs;

    public override void OnFirstFrame()
    {
        if (txtSongs == null) return;
        var count = boot.GetData.listLevels.Count;
        txtSongs.Text = count == 0 ? "No songs could be loaded" : count == 1 ? "1 song to play" : $"{count} songs to play";
    }
}
