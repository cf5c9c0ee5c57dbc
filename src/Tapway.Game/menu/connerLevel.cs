using System.Numerics;
using Tapway.Engine;
using Tapway.Game.art;

namespace Tapway.Game.menu;

/// <summary>
/// On the card templates' connector: on the last card of the list it turns into the
/// "more songs soon" label just below it; on every other card it stays as it is.
/// </summary>
public sealed class connerLevel : Behaviour
{
    public static readonly Vector2 LabelSize = new(514, 35);

    public override void OnFirstFrame()
    {
        if (GameObject.Parent?.Name != InfoSong.LastCardName)
        {
            Enabled = false;
            return;
        }
        var p = Transform.Position;
        Transform.Position = new Vector3(0, p.Y - 50, p.Z);
        Transform.Rotation = 0;
        var sprite = GameObject.Get<SpriteRenderer>();
        if (sprite != null)
        {
            sprite.Anchor = new Vector2(0.5f, 0.5f);
            sprite.SpriteName = MenuArt.TextUpdate;
            sprite.Size = LabelSize;
        }
        Enabled = false;
    }
}
