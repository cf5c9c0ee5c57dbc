using Tapway.Engine;

namespace Tapway.Game.boot;

/// <summary>
/// How the five objects that outlive scene loads make themselves unique: the first
/// becomes the instance and is kept; a later copy removes itself.
/// </summary>
public static class KeptObject
{
    /// <summary>True when <paramref name="self"/> is the live instance; false when it was a copy and removed itself.</summary>
    public static bool Register<T>(ref T? instance, T self) where T : Behaviour
    {
        if (!Obj.Alive(instance))
        {
            self.World.Keep(self.GameObject);
            instance = self;
            return true;
        }
        if (!ReferenceEquals(instance, self))
        {
            self.World.Destroy(self.GameObject);
            return false;
        }
        return true;
    }
}
