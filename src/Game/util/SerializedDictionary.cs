/// <summary>
/// A dictionary that a serializer stores as two parallel lists (keys and values) instead of the
/// dictionary itself: call <see cref="OnBeforeSerialize"/> before writing and
/// <see cref="OnAfterDeserialize"/> after the lists were read back.
/// </summary>
public abstract class SerializedDictionary<TKey, TValue> : Dictionary<TKey, TValue>
{
    private List<TKey> keyData = new();
    private List<TValue> valueData = new();

    /// <summary>The stored keys (what a serializer writes and reads back).</summary>
    internal List<TKey> KeyData { get => keyData; set => keyData = value ?? new List<TKey>(); }
    /// <summary>The stored values, in the order of <see cref="KeyData"/>.</summary>
    internal List<TValue> ValueData { get => valueData; set => valueData = value ?? new List<TValue>(); }

    /// <summary>Fills the two lists with the entries, in the dictionary's enumeration order.</summary>
    public void OnBeforeSerialize()
    {
        keyData.Clear();
        valueData.Clear();
        foreach (var kv in this)
        {
            keyData.Add(kv.Key);
            valueData.Add(kv.Value);
        }
    }

    /// <summary>
    /// Rebuilds the entries from the two lists, pair by pair up to the shorter list's length: a later
    /// duplicate key overwrites an earlier one and the surplus of the longer list is ignored.
    /// </summary>
    public void OnAfterDeserialize()
    {
        Clear();
        int n = Math.Min(keyData.Count, valueData.Count);
        for (int i = 0; i < n; i++) this[keyData[i]] = valueData[i];
    }
}
