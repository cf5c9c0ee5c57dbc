using Tapway.Engine;
using Tapway.Engine.Storage;

namespace Tapway.Game.boot;

/// <summary>The names of everything the game remembers, and the first-run seeding.</summary>
public sealed class DATA : Behaviour
{
    [ThreadStatic] public static DATA? instance;

    public const string KEYLOCK = "KEY LOCK VOKA500";
    public const string KEYSTAR = "KEY STAR VOKA500";
    public const string KEYPER = "KEY PER VOKA500";
    public const string KEYGEM = "KEY GEM VOKA500";
    public const string KEYCHARSELECT = "KEY CHAR SELECT VOKA500";
    public const string KEYCHARLOCK = "KEY CHAR LOCK VOKA500";
    public const string KEYRATE = "KEY RATE VOKA500";
    public const int iShowRate = 5;

    [ThreadStatic] internal static IKeyValueStore? store;

    public override void OnCreate()
    {
        if (KeptObject.Register(ref instance, this)) store = World.Store;
        // Seeding runs for a later copy too: it changes nothing once song 1 is open.
        Seed(World.Store);
    }

    private static void Seed(IKeyValueStore into)
    {
        if (into.Get(KEYLOCK + "1") == 1) return;
        into.Set(KEYLOCK + "1", 1);
        into.Set(KEYCHARSELECT, 1);
    }

    /// <summary>The integer under a key, 0 when never written.</summary>
    public static int getData(string key) => Store.Get(key);

    /// <summary>Stores an integer under a key; it is on disk when this returns.</summary>
    public static void setData(string key, int i) => Store.Set(key, i);

    private static IKeyValueStore Store =>
        Obj.Alive(instance) && store != null ? store : throw new InvalidOperationException("DATA is not in the scene");
}
