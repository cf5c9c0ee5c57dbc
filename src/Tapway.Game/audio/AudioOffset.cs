using Tapway.Engine.Storage;

namespace Tapway.Game.audio;

/// <summary>
/// The player's audio offset, in whole milliseconds: how much later than the song's heard
/// position a run's frames come. Positive when the player hears (and taps) the beat late, so
/// an offset of +50 grades taps made 50 ms after the heard beat as if they were on it.
/// It lives in the store (an absent key is 0, no offset) and is read again at each run's start.
/// </summary>
public static class AudioOffset
{
    public const string Key = "KEY AUDIO OFFSET";
    public const int MinMs = -300;
    public const int MaxMs = 300;
    /// <summary>One press of the settings panel's minus or plus.</summary>
    public const int StepMs = 5;

    public static int Clamp(int ms) => Math.Clamp(ms, MinMs, MaxMs);

    /// <summary>The saved offset, kept within bounds even when the store was edited by hand.</summary>
    public static int Read(IKeyValueStore store) => Clamp(store.Get(Key));

    /// <summary>Saves an offset, clamped to its bounds; returns what was saved.</summary>
    public static int Write(IKeyValueStore store, int ms)
    {
        var saved = Clamp(ms);
        store.Set(Key, saved);
        return saved;
    }

    /// <summary>The offset in seconds, for a clock that counts in seconds.</summary>
    public static double ReadSeconds(IKeyValueStore store) => Read(store) / 1000.0;
}

/// <summary>
/// Whether a run shows, after each graded tap, how early or late it was. Off unless the
/// player turned it on; saved in the store like the offset.
/// </summary>
public static class TimingMarks
{
    public const string Key = "KEY TIMING MARKS";

    public static bool IsOn(IKeyValueStore store) => store.Get(Key) == 1;

    public static void Set(IKeyValueStore store, bool on) => store.Set(Key, on ? 1 : 0);
}
