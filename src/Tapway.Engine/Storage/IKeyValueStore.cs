namespace Tapway.Engine.Storage;

/// <summary>
/// The persistent store of integers under text keys. A key never written reads 0.
/// Every write is on disk when Set returns; the game never asks for a save.
/// Neither call throws: a store that cannot write keeps the value, reports the problem
/// once through its notice callback, and writes it when it can.
/// </summary>
public interface IKeyValueStore : IDisposable
{
    int Get(string key);
    void Set(string key, int value);

    /// <summary>Called once a frame, so a store holding changes it could not write yet can try again.</summary>
    void Tick() { }

    /// <summary>
    /// A value of bytes under a key (kept apart from the integers), null when never written or
    /// unreadable: a store a player edited may hold anything there, so the reader checks it.
    /// A store that keeps no bytes reads null.
    /// </summary>
    byte[]? GetBytes(string key) => null;

    /// <summary>Stores bytes under a key, whole or not at all, with the same promise as <see cref="Set"/>.</summary>
    void SetBytes(string key, byte[] value) { }

    /// <summary>The most bytes one value may hold: a longer one is neither read nor written.</summary>
    public const int MaxBytes = 1 << 20;
}

/// <summary>A store that lives only as long as the process (tests, or a data folder that cannot be written).</summary>
public sealed class MemoryStore : IKeyValueStore
{
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);

    private readonly Dictionary<string, byte[]> _bytes = new(StringComparer.Ordinal);

    public int Get(string key) => _values.TryGetValue(key, out var v) ? v : 0;
    public void Set(string key, int value) => _values[key] = value;
    public IReadOnlyDictionary<string, int> Values => _values;

    public byte[]? GetBytes(string key) => _bytes.TryGetValue(key, out var b) ? (byte[])b.Clone() : null;

    public void SetBytes(string key, byte[] value)
    {
        if (value.Length <= IKeyValueStore.MaxBytes) _bytes[key] = (byte[])value.Clone();
    }
    public void Dispose() { }
}
