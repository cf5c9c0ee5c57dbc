using System.Globalization;
using System.Numerics;
using Tapway.Engine;

namespace Tapway.Game.play;

/// <summary>How a label's text is set: its size and weight.</summary>
public sealed class TextFont
{
    public float Size = 32f;
    public bool Bold;

    public void ApplyTo(TextLabel label)
    {
        label.FontSize = Size;
        label.Bold = Bold;
    }
}

/// <summary>
/// The grade label near the dot: the grade's picture and, from the second equal grade in a
/// row, the run length (" x3"). Each grade pops it up to 1.2 times its size; it shrinks
/// back over 21 frames, then fades out over 100.
/// </summary>
public sealed class StatusTap : Behaviour
{
    public const string Per = "Per";
    public const string Great = "Great";
    public const string Cool = "Cool";
    public const string PicturePrefix = "text_";

    private TextLabel tm = null!;
    public SpriteRenderer sprStatusTap = null!;
    internal float fShake;
    /// <summary>Opacity of the text and picture; not clamped, it goes on falling while nothing shows.</summary>
    internal float aColor;
    public TextFont fPer = new();
    public TextFont fGreat = new();
    public TextFont fCool = new();

    // A grade comes on every tap: its texts are made once, not on each tap (a run's combo reaches
    // a few hundred at most; past them a text is made each time, so the table never changes).
    private static readonly string[] ComboTexts = MakeComboTexts(1000);

    private static string[] MakeComboTexts(int count)
    {
        var texts = new string[count];
        texts[0] = texts[1] = "";
        for (var i = 2; i < count; i++) texts[i] = " x" + i.ToString(CultureInfo.InvariantCulture);
        return texts;
    }

    public override void OnFirstFrame()
    {
        tm = GameObject.Get<TextLabel>()!;
        _ = ComboTexts.Length; // the combo texts (68 KB) are made with the scene, not at the first combo of a run
        fShake = 1.2f;
        aColor = 1;
    }

    /// <summary>Shows grade <paramref name="stt"/> with its run of <paramref name="xStatus"/> equal grades.</summary>
    public void ShakeTap(string stt, int xStatus)
    {
        aColor = 1;
        sprStatusTap.Color = new Color(1, 1, 1, 1);
        tm.Color = new Color(1, 1, 1, aColor);
        (stt == Per ? fPer : stt == Great ? fGreat : fCool).ApplyTo(tm);
        sprStatusTap.SpriteName = PictureOf(stt);
        tm.Text = xStatus == 1 ? "" : ComboText(xStatus);
        fShake = 1.2f;
    }

    public override void OnFrame()
    {
        if (fShake > 1)
        {
            fShake -= 0.01f;
            Transform.LocalScale = new Vector3(fShake, fShake, fShake);
        }
        else
        {
            aColor -= 0.01f;
            Transform.LocalScale = new Vector3(fShake, fShake, fShake);
            var faded = new Color(1, 1, 1, aColor);
            sprStatusTap.Color = faded;
            tm.Color = faded;
        }
    }

    public static string PictureOf(string stt) => stt switch
    {
        Per => PicturePrefix + Per,
        Great => PicturePrefix + Great,
        Cool => PicturePrefix + Cool,
        _ => PicturePrefix + stt,
    };

    /// <summary>" x" followed by the run length.</summary>
    public static string ComboText(int xStatus)
    {
        if (xStatus >= 0 && xStatus < ComboTexts.Length) return ComboTexts[xStatus];
        return " x" + xStatus.ToString(CultureInfo.InvariantCulture);
    }
}
