using System.Text.Json;

namespace Platform;

/// <summary>
/// A read-only node of a parsed JSON text: a thin view over <see cref="JsonElement"/>. Indexing by
/// a missing key or a position past the end gives the empty node; iterating the empty node (or
/// any non-array) yields nothing; the empty node converts to false and 0.
/// </summary>
public readonly struct JNode
{
    private readonly JsonElement _element;
    private readonly bool _present;

    private JNode(JsonElement element)
    {
        _element = element;
        _present = true;
    }

    public static JNode Empty => default;

    internal static readonly JsonDocumentOptions ReaderOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>
    /// Parses a whole JSON text; throws <see cref="JsonException"/> when it is not JSON. The document
    /// is left to the collector rather than copied out, so a parse costs the reader's work alone.
    /// </summary>
    public static JNode Parse(string text) => new(JsonDocument.Parse(text, ReaderOptions).RootElement);

    internal static JNode Wrap(JsonElement element) => new(element);

    public bool IsEmpty => !_present;

    public JsonValueKind Kind => _present ? _element.ValueKind : JsonValueKind.Undefined;

    public JNode this[string key]
    {
        get
        {
            if (_present && _element.ValueKind == JsonValueKind.Object && _element.TryGetProperty(key, out var child))
            {
                return new JNode(child);
            }

            return default;
        }
    }

    public JNode this[int index]
    {
        get
        {
            if (_present && _element.ValueKind == JsonValueKind.Array && index >= 0 && index < _element.GetArrayLength())
            {
                return new JNode(_element[index]);
            }

            return default;
        }
    }

    public int Count => _present && _element.ValueKind == JsonValueKind.Array ? _element.GetArrayLength() : 0;

    public Enumerator GetEnumerator() => new(_present && _element.ValueKind == JsonValueKind.Array ? _element.EnumerateArray() : default, _present && _element.ValueKind == JsonValueKind.Array);

    /// <summary>A JSON boolean gives its value, a number is true when not zero, anything else false.</summary>
    public bool AsBool
    {
        get
        {
            if (!_present)
            {
                return false;
            }

            return _element.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.Number => _element.GetDouble() != 0,
                JsonValueKind.String => bool.TryParse(_element.GetString(), out var b) && b,
                _ => false,
            };
        }
    }

    /// <summary>The double value rounded to the nearest float; 0 when not a number.</summary>
    public float AsFloat => (float)AsDouble;

    /// <summary>The double value truncated toward zero; 0 when not a number.</summary>
    public int AsInt
    {
        get
        {
            var value = Math.Truncate(AsDouble);
            if (double.IsNaN(value))
            {
                return 0;
            }

            return value >= int.MaxValue ? int.MaxValue : value <= int.MinValue ? int.MinValue : (int)value;
        }
    }

    public double AsDouble
    {
        get
        {
            if (!_present)
            {
                return 0;
            }

            return _element.ValueKind switch
            {
                JsonValueKind.Number => _element.GetDouble(),
                JsonValueKind.String => double.TryParse(_element.GetString(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var d) ? d : 0,
                JsonValueKind.True => 1,
                _ => 0,
            };
        }
    }

    public string AsString => _present && _element.ValueKind == JsonValueKind.String ? _element.GetString() ?? "" : _present ? _element.GetRawText() : "";

    public override string ToString() => _present ? _element.GetRawText() : "";

    public struct Enumerator
    {
        private JsonElement.ArrayEnumerator _inner;
        private readonly bool _active;

        internal Enumerator(JsonElement.ArrayEnumerator inner, bool active)
        {
            _inner = inner;
            _active = active;
        }

        public JNode Current => new(_inner.Current);

        public bool MoveNext() => _active && _inner.MoveNext();
    }
}
