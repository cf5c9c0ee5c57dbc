using Tapway.Engine;
using Tapway.Game.boot;

namespace Tapway.Game.audio;

/// <summary>The sound-effect player (the sounds come with the audio work); for now it only holds its switch.</summary>
public sealed class SFX : Behaviour
{
    public static SFX? instance;
    public static bool isVolumeOn;

    public override void OnCreate() => KeptObject.Register(ref instance, this);

    public override void OnFirstFrame() => isVolumeOn = true;
}
