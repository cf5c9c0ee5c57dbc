using System.Globalization;
using Tapway.Engine;
using Tapway.Game.art;
using Tapway.Game.audio;

namespace Tapway.Game.play;

/// <summary>
/// The small mark under the grade: how early or late the tap was ("12 ms early", "8 ms late",
/// "on time"), so a player can tell whether their audio offset is right. It rides on the
/// grade label, popping and fading with it. Shown only when the player turned it on.
/// </summary>
public sealed class TapMark : Behaviour
{
    public const string OnTime = "on time";
    public static readonly Color EarlyColour = Palette.Cyan;
    public static readonly Color LateColour = Palette.Orange;
    public static readonly Color OnTimeColour = Palette.Gold;
    /// <summary>Errors are written up to this many ms; anything beyond reads as this.</summary>
    public const int MaxShownMs = 999;

    public TextLabel txtMark = null!;
    public SpriteRenderer sprMark = null!;
    /// <summary>The grade label it rides on: its opacity is the mark's.</summary>
    public StatusTap status = null!;
    public bool isOn;
    /// <summary>The last error shown, in whole ms (negative: early).</summary>
    public int iShownMs;
    private bool _shown;
    private Color _colour = Color.White;

    // A mark comes on every tap: its texts are made once per value, not on each tap.
    private static readonly string?[] Texts = new string?[2 * MaxShownMs + 1];

    public override void OnFirstFrame()
    {
        isOn = TimingMarks.IsOn(World.Store);
        Hide();
    }

    /// <summary>Shows a tap's error in ms (negative: early), rounded to whole ms.</summary>
    public void Show(float errorMs)
    {
        if (!isOn) return;
        var ms = float.IsFinite(errorMs) ? (int)MathF.Round(Math.Clamp(errorMs, -MaxShownMs, MaxShownMs)) : 0;
        iShownMs = ms;
        txtMark.Text = TextOf(ms);
        _colour = ms < 0 ? EarlyColour : ms > 0 ? LateColour : OnTimeColour;
        _shown = true;
        GameObject.SetActive(true);
        Fade(1);
    }

    public void Hide()
    {
        _shown = false;
        GameObject.SetActive(false);
    }

    public override void OnFrame()
    {
        if (!_shown) return;
        var a = Math.Clamp(status.aColor, 0f, 1f);
        Fade(a);
        if (a <= 0) Hide();
    }

    private void Fade(float a)
    {
        txtMark.Color = _colour.WithAlpha(a);
        sprMark.Color = Palette.Ink.WithAlpha(BackAlpha * a);
    }

    private const float BackAlpha = 0.66f;

    public static string TextOf(int ms)
    {
        ms = Math.Clamp(ms, -MaxShownMs, MaxShownMs);
        ref var text = ref Texts[ms + MaxShownMs];
        return text ??= ms == 0
            ? OnTime
            : Math.Abs(ms).ToString(CultureInfo.InvariantCulture) + (ms < 0 ? " ms early" : " ms late");
    }
}
