using Tapway.Engine;
using Tapway.Game.boot;

namespace Tapway.Game.audio;

/// <summary>The music player (songs come with the audio work); for now it only holds its switch.</summary>
public sealed class MUSIC : Behaviour
{
    public static MUSIC? instance;
    public static bool isVolumeOn;

    public override void OnCreate() => KeptObject.Register(ref instance, this);

    public override void OnFirstFrame() => isVolumeOn = true;
}
