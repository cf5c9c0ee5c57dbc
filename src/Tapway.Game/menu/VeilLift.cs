using Tapway.Engine;

namespace Tapway.Game.menu;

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
