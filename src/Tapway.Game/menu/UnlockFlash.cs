using Tapway.Engine;

namespace Tapway.Game.menu;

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
