using Tapway.Engine;

namespace Tapway.Game.play;

/// <summary>
/// The prompt under the waiting dot: once the loader has let the dot go and until the first
/// tap, it fades in, says which keys start the run and breathes gently; the first tap fades
/// it away.
/// </summary>
public sealed class TapToStart : Behaviour
{
    public const string Prompt = "Tap to start";
    public const string Keys = "Space, Enter, Z, X, an arrow or a click";
    /// <summary>Over the waiting dot of a watched run: it starts by itself.</summary>
    public const string WatchPrompt = "Watch the run";
    public const string WatchKeys = "It plays by itself; Escape pauses";
    public const string WatchBadge = "REPLAY";
    private const float FadeStep = 0.06f;

    // Set in the scene.
    public TextLabel txtPrompt = null!;
    public TextLabel txtKeys = null!;
    /// <summary>The badge that stays up through a watched run.</summary>
    public TextLabel? txtWatching;

    private float _alpha;
    private int _frame;

    public bool IsShowing => _alpha > 0;

    public override void OnFirstFrame()
    {
        if (run.GameManager.IsWatching)
        {
            txtPrompt.Text = WatchPrompt;
            txtKeys.Text = WatchKeys;
        }
        if (txtWatching != null) txtWatching.Visible = run.GameManager.IsWatching;
        Apply();
    }

    public override void OnFrame()
    {
        var player = PlayerController.instance;
        var waiting = Obj.Alive(player) && player!.isStartGame && !player.isDie && PlayerController.countTap == 0;
        _alpha = waiting ? MathF.Min(1, _alpha + FadeStep) : MathF.Max(0, _alpha - 2 * FadeStep);
        if (waiting) _frame++;
        Apply();
    }

    private void Apply()
    {
        var breathe = 0.8f + 0.2f * MathF.Cos(_frame * 0.07f);
        txtPrompt.Color = txtPrompt.Color.WithAlpha(_alpha * breathe);
        txtKeys.Color = txtKeys.Color.WithAlpha(_alpha * 0.9f);
        txtPrompt.Visible = txtKeys.Visible = _alpha > 0;
    }
}
