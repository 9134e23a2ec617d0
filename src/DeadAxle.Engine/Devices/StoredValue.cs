namespace DeadAxle.Engine.Devices;

/// <summary>
/// One saved value, an int, a float or a string, held unboxed: a kill's coins are set every time
/// a zombie dies, and a boxed int per kill is garbage in play.
/// </summary>
internal readonly struct StoredValue
{
    enum Kind : byte { Int = 1, Float, Text }

    readonly Kind _kind;
    readonly int _int;
    readonly float _float;
    readonly string? _text;

    StoredValue(Kind kind, int i, float f, string? text) { _kind = kind; _int = i; _float = f; _text = text; }

    public static StoredValue Of(int value) => new(Kind.Int, value, 0f, null);
    public static StoredValue Of(float value) => new(Kind.Float, 0, value, null);
    public static StoredValue Of(string value) => new(Kind.Text, 0, 0f, value);

    public bool IsInt(out int value) { value = _int; return _kind == Kind.Int; }
    public bool IsFloat(out float value) { value = _float; return _kind == Kind.Float; }
    public bool IsText(out string value) { value = _text ?? ""; return _kind == Kind.Text; }

    /// <summary>The same kind and value (a float NaN equals NaN, so setting it again changes nothing).</summary>
    public bool SameAs(StoredValue other) => _kind == other._kind && _kind switch
    {
        Kind.Int => _int == other._int,
        Kind.Float => _float.Equals(other._float),
        _ => string.Equals(_text, other._text, StringComparison.Ordinal),
    };

    /// <summary>As an int, float or string object, for reports and tools.</summary>
    public object Boxed => _kind switch { Kind.Int => _int, Kind.Float => _float, _ => _text ?? "" };

    public static Dictionary<string, object> ToObjects(Dictionary<string, StoredValue> values)
    {
        var copy = new Dictionary<string, object>(values.Count, StringComparer.Ordinal);
        foreach (var kv in values) copy[kv.Key] = kv.Value.Boxed;
        return copy;
    }
}
