using System.Globalization;
using System.Numerics;
using Tapway.Engine;
using Tapway.Engine.Ui;
using Tapway.Game.audio;

namespace Tapway.Game.menu;

/// <summary>
/// One volume slider of the settings panel: press or drag anywhere along it to set the level,
/// or, with the keyboard's focus on it, Left and Right by steps of ten. The sound follows while
/// it moves; the level is saved when the pointer lets go or a key sets it.
/// </summary>
public sealed class VolumeSlider : Behaviour
{
    public const int KeyStep = 10;

    public VolumeSettings.Channel channel;
    // Set in the scene.
    public Button hit = null!;
    public SpriteRenderer fill = null!;
    public Transform knob = null!;
    public TextLabel txtValue = null!;
    /// <summary>The track's length in the slider's own units, centred on it.</summary>
    public float length = 300f;

    public int percent;
    private bool _dragging;

    public override void OnFirstFrame()
    {
        percent = VolumeSettings.Read(channel);
        Show();
    }

    public override void OnFrame()
    {
        var ui = World.Ui;
        if (ReferenceEquals(ui.Pressed, hit) && Input.PointerHeld)
        {
            _dragging = true;
            Set(PercentAt(Input.PointerPosition), save: false);
        }
        else if (_dragging)
        {
            _dragging = false;
            VolumeSettings.Write(channel, percent);
        }
        if (ReferenceEquals(ui.Focused, hit))
        {
            if (Input.KeyDown(Key.Left)) Set(StepFrom(percent, -1), save: true);
            else if (Input.KeyDown(Key.Right)) Set(StepFrom(percent, +1), save: true);
        }
    }

    /// <summary>Bound to the slider's area: a click (a press and release in one place) sets the level there.</summary>
    public void ClickSlider() => Set(PercentAt(Input.PointerPosition), save: true);

    private static int StepFrom(int percent, int direction)
    {
        var next = direction > 0 ? (percent / KeyStep + 1) * KeyStep : (percent + KeyStep - 1) / KeyStep * KeyStep - KeyStep;
        return Math.Clamp(next, 0, VolumeSettings.Full);
    }

    private int PercentAt(Vector2 screen)
    {
        var world = World.Ui.ToWorld(screen);
        if (!Matrix3x2.Invert(Transform.WorldMatrix, out var toLocal)) return percent;
        var x = Vector2.Transform(world, toLocal).X;
        return (int)MathF.Round(Math.Clamp(x / length + 0.5f, 0f, 1f) * VolumeSettings.Full);
    }

    public void Set(int value, bool save)
    {
        percent = Math.Clamp(value, 0, VolumeSettings.Full);
        VolumeSettings.Apply(channel, percent);
        if (save) VolumeSettings.Write(channel, percent);
        Show();
    }

    private void Show()
    {
        var t = percent / (float)VolumeSettings.Full;
        fill.Fill = t;
        knob.LocalPosition = new Vector3((t - 0.5f) * length, 0, 0);
        txtValue.Text = percent.ToString(CultureInfo.InvariantCulture) + "%";
    }
}
