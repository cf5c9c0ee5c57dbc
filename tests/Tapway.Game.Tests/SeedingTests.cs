/*
 * Checks what booting writes into a save, and that keys are looked up whole. Each situation fills
 * a store, boots the game on it, runs one frame and reads the listed keys back through DATA. Song
 * 1's unlock value decides: at 1 the chosen character stays, at anything else both are set to 1. A
 * save with 7 there and character 3 therefore ends with 1 and 1.
 */
using Tapway.Engine.Storage;
using Tapway.Game.boot;

namespace Tapway.Game.Tests;

public class SeedingTests
{
    private const string Song1 = DATA.KEYLOCK + "1";

    // Each situation by its name, so each is a test case of its own (a tool that follows tests one by one sees each).
    private static readonly Dictionary<string, ((string Key, int Value)[] Before, (string Key, int Value)[] After)> Situations = new()
    {
        ["fresh install"] = ([],
            [(Song1, 1), (DATA.KEYCHARSELECT, 1), (DATA.KEYGEM, 0), (DATA.KEYLOCK + "2", 0), (DATA.KEYCHARLOCK + "1", 0), (DATA.KEYRATE, 0)]),
        ["returning player keeps the chosen character"] = (
            [(Song1, 1), (DATA.KEYCHARSELECT, 4), (DATA.KEYGEM, 70)],
            [(Song1, 1), (DATA.KEYCHARSELECT, 4), (DATA.KEYGEM, 70)]),
        ["song 1 locked again after a partial restore: re-seeded, other keys untouched"] = (
            [(Song1, 0), (DATA.KEYCHARSELECT, 4), (DATA.KEYGEM, 70), (DATA.KEYSTAR + "3", 2)],
            [(Song1, 1), (DATA.KEYCHARSELECT, 1), (DATA.KEYGEM, 70), (DATA.KEYSTAR + "3", 2)]),
        ["an unlock value other than 1 counts as locked"] = (
            [(Song1, 7), (DATA.KEYCHARSELECT, 3)],
            [(Song1, 1), (DATA.KEYCHARSELECT, 1)]),
    };

    public static TheoryData<string> Cases => new(Situations.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public void Boot_seeds_only_what_a_new_player_needs(string situation)
    {
        var (before, after) = Situations[situation];
        var store = new MemoryStore();
        // The store must be filled before the boot, because seeding looks at what is already
        // there.
        foreach (var (key, value) in before) store.Set(key, value);

        using var g = TestGame.Boot(store);
        g.Host.Step();

        // A key that was never written reads as 0, which is what the zeros listed for a fresh
        // install rely on.
        foreach (var (key, value) in after)
            Assert.True(value == DATA.getData(key), $"{situation}: {key} should be {value}, is {DATA.getData(key)}");
    }

    [Fact]
    public void Song_keys_match_exactly()
    {
        using var g = TestGame.Boot();
        g.Host.Step();
        // Song 10's key begins with song 1's whole key, so a lookup by prefix would give 3 for
        // song 1 as well.
        DATA.setData(DATA.KEYSTAR + "10", 3);
        Assert.Equal(0, DATA.getData(DATA.KEYSTAR + "1"));
        Assert.Equal(3, DATA.getData(DATA.KEYSTAR + "10"));
    }
}
