using Tapway.Engine;

namespace Tapway.Game.menu;

/// <summary>The menu scene's UI manager: it has nothing to do on its first frame or after.</summary>
public sealed class UIMANAGER : Behaviour
{
}
