namespace Framework.Core;

/// <summary>A dictionary kept as two parallel lists so that it can be written and read by a serialiser.</summary>
public class Serialization<TKey, TValue> where TKey : notnull
{
    public List<TKey> keys = new();
    public List<TValue> values = new();
    public Dictionary<TKey, TValue> target;

    public Serialization(Dictionary<TKey, TValue> target)
    {
        this.target = target;
    }

    public Dictionary<TKey, TValue> ToDictionary() => target;

    public virtual void OnBeforeSerialize()
    {
        keys = new List<TKey>(target.Keys);
        values = new List<TValue>(target.Values);
    }

    /// <summary>Pairs the lists up to the shorter one's length; a repeated key throws and keeps the old target.</summary>
    public virtual void OnAfterDeserialize()
    {
        var n = Math.Min(keys.Count, values.Count);
        var rebuilt = new Dictionary<TKey, TValue>(n);
        for (var i = 0; i < n; i++) rebuilt.Add(keys[i], values[i]);
        target = rebuilt;
    }
}
