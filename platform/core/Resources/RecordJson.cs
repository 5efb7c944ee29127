using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Platform;

/// <summary>
/// The engine's JSON form of plain records. A record is written as one object whose members are its
/// public instance fields, named exactly like them, in declaration order (base class first), with no
/// whitespace; booleans, whole numbers, floats that read back to the same value, strings, nested
/// records as objects, lists and arrays as arrays, the engine's vectors and colours as objects of
/// their lower-case components. Reading fills a new object: members missing from the text keep the
/// constructor's values, members the type doesn't have are skipped, a member of the wrong kind is a
/// <see cref="FormatException"/>.
/// </summary>
public static class RecordJson
{
    private const int MaxDepth = 64;

    // Names of missing assets listed in the one line that says them.
    private const int MaxNamesShown = 5;

    private static readonly ConcurrentDictionary<(Type, Mode), Member[]> MemberCache = new();
    private static readonly ConcurrentDictionary<Type, (Func<string, object?> Resolve, Func<string, bool> Missed)> References = new();

    public enum Mode
    {
        /// <summary>Stored records: public fields only, strict JSON.</summary>
        Record,

        /// <summary>Settings files written by hand: settable properties too, comments and trailing commas allowed.</summary>
        Settings,
    }

    /// <summary>
    /// Lets settings files name assets of type T by a string (a clip, a sprite, a material); the
    /// resolver turns the name into the asset, or null when there is none.
    /// </summary>
    public static void RegisterReference<T>(Func<string, T?> resolve)
        where T : class => RegisterReference(resolve, static _ => false);

    /// <summary>
    /// As above; a name that <paramref name="missed"/> knows (an asset that was to be there, but
    /// failed to load and was said when it did) is left empty without being said again.
    /// </summary>
    public static void RegisterReference<T>(Func<string, T?> resolve, Func<string, bool> missed)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(resolve);
        ArgumentNullException.ThrowIfNull(missed);
        References[typeof(T)] = (resolve, missed);
    }

    /// <summary>Forgets every resolver registered so far, as a new process has none until its scenes register theirs.</summary>
    public static void ForgetReferences() => References.Clear();

    public static string ToJson(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var text = new StringBuilder(64);
        WriteValue(text, record, 0);
        return text.ToString();
    }

    public static T FromJson<T>(string json)
        where T : new()
    {
        return (T)FromJson(typeof(T), json);
    }

    /// <summary>
    /// As <see cref="FromJson{T}(string)"/>, adding to <paramref name="unknown"/> the members of
    /// the text that the record (or a record in it) does not have, by their path ("volume",
    /// "inner.level"): a stored record holding them was not written by this app.
    /// </summary>
    public static T FromJson<T>(string json, ICollection<string> unknown)
        where T : new()
    {
        ArgumentNullException.ThrowIfNull(unknown);
        var record = CreateInstance(typeof(T));
        Populate(record, json, Mode.Record, null, unknown);
        return (T)record;
    }

    public static object FromJson(Type type, string json)
    {
        ArgumentNullException.ThrowIfNull(type);
        var record = CreateInstance(type);
        Populate(record, json, Mode.Record);
        return record;
    }

    /// <summary>
    /// Fills the members of <paramref name="target"/> that the JSON object names. Names of assets
    /// that name none are said in one line that starts with <paramref name="source"/> (the file read).
    /// </summary>
    public static void Populate(object target, string json, Mode mode = Mode.Record, string? source = null) => Populate(target, json, mode, source, null);

    private static void Populate(object target, string json, Mode mode, string? source, ICollection<string>? unknownTo)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(json);
        var options = mode == Mode.Settings
            ? new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }
            : default;
        using var document = JsonDocument.Parse(json, options);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("the JSON text is " + Describe(document.RootElement.ValueKind) + ", not an object");
        }

        var found = new Findings(mode, unknownTo);
        Fill(target, document.RootElement, mode, found, "", 0);
        var what = source ?? target.GetType().Name;
        if (found.Unresolved.Count > 0)
        {
            Log.Warning(what + ": " + found.Unresolved.Count + (found.Unresolved.Count == 1 ? " asset name matches" : " asset names match")
                + " nothing: " + Shown(found.Unresolved) + "; left empty");
        }

        // Keys a caller asked for are the caller's to judge; a settings file's are said here.
        if (unknownTo == null && found.Unknown is List<string> { Count: > 0 } unknown)
        {
            Log.Warning(what + ": " + unknown.Count + (unknown.Count == 1 ? " key names" : " keys name") + " no setting: " + Shown(unknown) + "; ignored");
        }
    }

    private static string Shown(List<string> names) =>
        string.Join(", ", names.Count <= MaxNamesShown ? names : names.GetRange(0, MaxNamesShown)) + (names.Count > MaxNamesShown ? ", ..." : "");

    // Writing --------------------------------------------------------------------------------------

    private static void WriteValue(StringBuilder text, object? value, int depth)
    {
        if (depth > MaxDepth)
        {
            throw new NotSupportedException("records nest deeper than " + MaxDepth + " levels (a cycle?)");
        }

        switch (value)
        {
            case null:
                text.Append("null");
                return;
            case bool flag:
                text.Append(flag ? "true" : "false");
                return;
            case string s:
                WriteString(text, s);
                return;
            case char c:
                WriteString(text, c.ToString());
                return;
            case float f:
                WriteFloat(text, f);
                return;
            case double d:
                WriteDouble(text, d);
                return;
            case Enum e:
                text.Append(((IFormattable)Convert.ChangeType(e, Enum.GetUnderlyingType(e.GetType()), CultureInfo.InvariantCulture)).ToString(null, CultureInfo.InvariantCulture));
                return;
            case sbyte or byte or short or ushort or int or uint or long or ulong or decimal:
                text.Append(((IFormattable)value).ToString(null, CultureInfo.InvariantCulture));
                return;
            case Vector2 v2:
                WriteFloats(text, "xy", v2.X, v2.Y);
                return;
            case Vector3 v3:
                WriteFloats(text, "xyz", v3.X, v3.Y, v3.Z);
                return;
            case Vector4 v4:
                WriteFloats(text, "xyzw", v4.X, v4.Y, v4.Z, v4.W);
                return;
            case Quaternion q:
                WriteFloats(text, "xyzw", q.X, q.Y, q.Z, q.W);
                return;
            case Color c:
                WriteFloats(text, "rgba", c.R, c.G, c.B, c.A);
                return;
            case Color32 c32:
                text.Append("{\"r\":").Append(c32.R).Append(",\"g\":").Append(c32.G).Append(",\"b\":").Append(c32.B).Append(",\"a\":").Append(c32.A).Append('}');
                return;
            case Sprite sprite:
                text.Append("{\"name\":");
                WriteString(text, sprite.Name);
                text.Append(",\"filePath\":");
                WriteString(text, sprite.FilePath);
                text.Append(",\"width\":").Append(sprite.Width.ToString(CultureInfo.InvariantCulture));
                text.Append(",\"height\":").Append(sprite.Height.ToString(CultureInfo.InvariantCulture));
                text.Append('}');
                return;
            case IList list:
                text.Append('[');
                for (var i = 0; i < list.Count; i++)
                {
                    if (i > 0)
                    {
                        text.Append(',');
                    }

                    WriteValue(text, list[i], depth + 1);
                }

                text.Append(']');
                return;
        }

        var type = value.GetType();
        RequireRecordType(type);
        text.Append('{');
        var first = true;
        foreach (var member in MembersOf(type, Mode.Record))
        {
            if (!first)
            {
                text.Append(',');
            }

            first = false;
            WriteString(text, member.Name);
            text.Append(':');
            WriteValue(text, member.Get(value), depth + 1);
        }

        text.Append('}');
    }

    /// <summary>An object of one-letter members, each a number: "xyz" names x, y and z.</summary>
    private static void WriteFloats(StringBuilder text, string names, params ReadOnlySpan<float> values)
    {
        for (var i = 0; i < values.Length; i++)
        {
            text.Append(i == 0 ? "{\"" : ",\"").Append(names[i]).Append("\":");
            WriteFloat(text, values[i]);
        }

        text.Append('}');
    }

    private static void WriteFloat(StringBuilder text, float value) => WriteReal(text, value);

    private static void WriteDouble(StringBuilder text, double value) => WriteReal(text, value);

    // JSON has no literal for them, so not-a-number and the infinities travel as strings.
    private static void WriteReal<T>(StringBuilder text, T value)
        where T : IFloatingPointIeee754<T>
    {
        if (T.IsFinite(value))
        {
            text.Append(value.ToString("R", CultureInfo.InvariantCulture));
        }
        else
        {
            WriteString(text, value.ToString(null, CultureInfo.InvariantCulture));
        }
    }

    private static void WriteString(StringBuilder text, string value)
    {
        text.Append('"');
        foreach (var c in value)
        {
            switch (c)
            {
                case '"': text.Append("\\\""); break;
                case '\\': text.Append("\\\\"); break;
                case '\n': text.Append("\\n"); break;
                case '\r': text.Append("\\r"); break;
                case '\t': text.Append("\\t"); break;
                case '\b': text.Append("\\b"); break;
                case '\f': text.Append("\\f"); break;
                default:
                    if (c < 0x20)
                    {
                        text.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        text.Append(c);
                    }

                    break;
            }
        }

        text.Append('"');
    }

    // Reading --------------------------------------------------------------------------------------

    private static void Fill(object target, JsonElement json, Mode mode, Findings found, string where, int depth)
    {
        if (depth > MaxDepth)
        {
            throw new FormatException("the JSON text nests deeper than " + MaxDepth + " levels");
        }

        var members = MembersOf(target.GetType(), mode);
        foreach (var member in members)
        {
            if (json.TryGetProperty(member.Name, out var element))
            {
                member.Set(target, ReadValue(element, member.Type, mode, found, where.Length == 0 ? member.Name : where + "." + member.Name, depth + 1));
            }
        }

        if (found.Unknown is not { } unknown)
        {
            return;
        }

        foreach (var property in json.EnumerateObject())
        {
            if (System.Array.FindIndex(members, member => member.Name == property.Name) < 0)
            {
                unknown.Add(where.Length == 0 ? property.Name : where + "." + property.Name);
            }
        }
    }

    private static object? ReadValue(JsonElement json, Type type, Mode mode, Findings found, string where, int depth)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (json.ValueKind == JsonValueKind.Null)
        {
            if (!type.IsValueType || underlying != null)
            {
                return null;
            }

            throw Mismatch(where, "a value", json);
        }

        type = underlying ?? type;
        if (type == typeof(bool))
        {
            return json.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Mismatch(where, "true or false", json),
            };
        }

        if (type == typeof(string))
        {
            return json.ValueKind == JsonValueKind.String ? json.GetString() : throw Mismatch(where, "a string", json);
        }

        if (type == typeof(char))
        {
            var s = json.ValueKind == JsonValueKind.String ? json.GetString() : null;
            return s is { Length: 1 } ? s[0] : throw Mismatch(where, "a one-character string", json);
        }

        if (type == typeof(float))
        {
            return ReadFloat(json, where);
        }

        if (type == typeof(double))
        {
            return ReadDouble(json, where);
        }

        if (type.IsEnum)
        {
            return ReadEnum(json, type, where);
        }

        if (type.IsPrimitive || type == typeof(decimal))
        {
            return ReadWhole(json, type, where);
        }

        if (type == typeof(Vector2))
        {
            RequireObject(json, where);
            return new Vector2(Component(json, "x", where), Component(json, "y", where));
        }

        if (type == typeof(Vector3))
        {
            RequireObject(json, where);
            return new Vector3(Component(json, "x", where), Component(json, "y", where), Component(json, "z", where));
        }

        if (type == typeof(Vector4))
        {
            var (x, y, z, w) = Four(json, where, "x", "y", "z", "w");
            return new Vector4(x, y, z, w);
        }

        if (type == typeof(Quaternion))
        {
            var (x, y, z, w) = Four(json, where, "x", "y", "z", "w");
            return new Quaternion(x, y, z, w);
        }

        if (type == typeof(Color))
        {
            var (r, g, b, a) = Four(json, where, "r", "g", "b", "a");
            return new Color(r, g, b, a);
        }

        if (type == typeof(Color32))
        {
            RequireObject(json, where);
            return new Color32(Channel(json, "r", where), Channel(json, "g", where), Channel(json, "b", where), Channel(json, "a", where));
        }

        if (json.ValueKind == JsonValueKind.String && References.TryGetValue(type, out var reference))
        {
            var name = json.GetString()!;
            var asset = reference.Resolve(name);
            if (asset == null && !reference.Missed(name))
            {
                found.Unresolved.Add(where + " \"" + name + "\"");
            }

            return asset;
        }

        if (type == typeof(Sprite))
        {
            RequireObject(json, where);
            return new Sprite(
                RequiredMember(json, "name", where, JsonValueKind.String).GetString()!,
                RequiredMember(json, "filePath", where, JsonValueKind.String).GetString()!,
                WholeMember(json, "width", where),
                WholeMember(json, "height", where));
        }

        if (type.IsArray)
        {
            var elementType = type.GetElementType()!;
            RequireArray(json, where);
            var array = System.Array.CreateInstance(elementType, json.GetArrayLength());
            var i = 0;
            foreach (var item in json.EnumerateArray())
            {
                array.SetValue(ReadValue(item, elementType, mode, found, where + "[" + i + "]", depth + 1), i);
                i++;
            }

            return array;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elementType = type.GetGenericArguments()[0];
            RequireArray(json, where);
            var list = (IList)CreateInstance(type);
            var i = 0;
            foreach (var item in json.EnumerateArray())
            {
                list.Add(ReadValue(item, elementType, mode, found, where + "[" + i + "]", depth + 1));
                i++;
            }

            return list;
        }

        RequireRecordType(type);
        RequireObject(json, where);
        var record = CreateInstance(type);
        Fill(record, json, mode, found, where, depth);
        return record;
    }

    private static float ReadFloat(JsonElement json, string where) => ReadReal(json, where, static (JsonElement j, out float v) => j.TryGetSingle(out v));

    private static double ReadDouble(JsonElement json, string where) => ReadReal(json, where, static (JsonElement j, out double v) => j.TryGetDouble(out v));

    private delegate bool NumberReader<T>(JsonElement json, out T value);

    /// <summary>A number, or a text of one that JSON has no number for ("NaN", "Infinity", "-Infinity").</summary>
    private static T ReadReal<T>(JsonElement json, string where, NumberReader<T> number)
        where T : IFloatingPointIeee754<T>
    {
        if (json.ValueKind == JsonValueKind.Number && number(json, out var value))
        {
            return value;
        }

        if (json.ValueKind == JsonValueKind.String && T.TryParse(json.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out value) && !T.IsFinite(value))
        {
            return value;
        }

        throw Mismatch(where, "a number", json);
    }

    private static object ReadEnum(JsonElement json, Type type, string where)
    {
        if (json.ValueKind == JsonValueKind.Number)
        {
            var raw = ReadWhole(json, Enum.GetUnderlyingType(type), where);
            return Enum.ToObject(type, raw);
        }

        if (json.ValueKind == JsonValueKind.String && Enum.TryParse(type, json.GetString(), ignoreCase: false, out var named))
        {
            return named!;
        }

        throw Mismatch(where, "a number or a name of " + type.Name, json);
    }

    private static object ReadWhole(JsonElement json, Type type, string where)
    {
        if (json.ValueKind == JsonValueKind.Number)
        {
            switch (Type.GetTypeCode(type))
            {
                case TypeCode.SByte when json.TryGetSByte(out var v): return v;
                case TypeCode.Byte when json.TryGetByte(out var v): return v;
                case TypeCode.Int16 when json.TryGetInt16(out var v): return v;
                case TypeCode.UInt16 when json.TryGetUInt16(out var v): return v;
                case TypeCode.Int32 when json.TryGetInt32(out var v): return v;
                case TypeCode.UInt32 when json.TryGetUInt32(out var v): return v;
                case TypeCode.Int64 when json.TryGetInt64(out var v): return v;
                case TypeCode.UInt64 when json.TryGetUInt64(out var v): return v;
                case TypeCode.Decimal when json.TryGetDecimal(out var v): return v;
            }
        }

        if (!type.IsPrimitive && type != typeof(decimal))
        {
            throw new NotSupportedException(where + ": values of type " + type.Name + " can't be read");
        }

        throw Mismatch(where, "a whole number that fits " + type.Name, json);
    }

    /// <summary>The four members of an object, each 0 where it is missing.</summary>
    private static (float, float, float, float) Four(JsonElement json, string where, string n1, string n2, string n3, string n4)
    {
        RequireObject(json, where);
        return (Component(json, n1, where), Component(json, n2, where), Component(json, n3, where), Component(json, n4, where));
    }

    private static float Component(JsonElement json, string name, string where) =>
        json.TryGetProperty(name, out var element) ? ReadFloat(element, where + "." + name) : 0f;

    private static byte Channel(JsonElement json, string name, string where) =>
        json.TryGetProperty(name, out var element) ? (byte)ReadWhole(element, typeof(byte), where + "." + name) : (byte)0;

    private static JsonElement RequiredMember(JsonElement json, string name, string where, JsonValueKind kind)
    {
        if (!json.TryGetProperty(name, out var element) || element.ValueKind != kind)
        {
            throw new FormatException(where + "." + name + ": expected " + Describe(kind));
        }

        return element;
    }

    private static int WholeMember(JsonElement json, string name, string where) =>
        (int)ReadWhole(RequiredMember(json, name, where, JsonValueKind.Number), typeof(int), where + "." + name);

    private static void RequireObject(JsonElement json, string where)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            throw Mismatch(where, "an object", json);
        }
    }

    private static void RequireArray(JsonElement json, string where)
    {
        if (json.ValueKind != JsonValueKind.Array)
        {
            throw Mismatch(where, "an array", json);
        }
    }

    private static FormatException Mismatch(string where, string expected, JsonElement found) =>
        new((where.Length == 0 ? "the value" : where) + ": expected " + expected + ", found " + Describe(found.ValueKind));

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    // Members --------------------------------------------------------------------------------------

    // Scene objects, components, clips and the like live in the engine, not in a record.
    private static void RequireRecordType(Type type)
    {
        if (type.IsAbstract || type.IsInterface || typeof(Delegate).IsAssignableFrom(type) || typeof(SceneObject).IsAssignableFrom(type)
            || typeof(Component).IsAssignableFrom(type) || type == typeof(AudioClip) || type == typeof(Material) || type == typeof(object))
        {
            throw new NotSupportedException(type.Name + " values can't be stored in a record");
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "Records and settings are the app's own types, which a trimmed build keeps whole (TrimMode partial in App.csproj), arrays, and lists, whose constructors are kept here.")]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor, typeof(List<>))]
    private static object CreateInstance(Type type)
    {
        try
        {
            return Activator.CreateInstance(type, nonPublic: false)!;
        }
        catch (MissingMethodException)
        {
            throw new NotSupportedException(type.Name + " has no public parameterless constructor, so it can't be read from a record");
        }
    }

    private static Member[] MembersOf(Type type, Mode mode) => MemberCache.GetOrAdd((type, mode), static key => FindMembers(key.Item1, key.Item2));

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Records and settings are the app's own types, which a trimmed build keeps whole (TrimMode partial in App.csproj), arrays, and lists, whose constructors are kept here.")]
    private static Member[] FindMembers(Type type, Mode mode)
    {
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            chain.Add(t);
        }

        chain.Reverse();
        var members = new List<Member>();
        foreach (var t in chain)
        {
            var fields = t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);
            System.Array.Sort(fields, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var field in fields)
            {
                if (field.IsInitOnly || field.IsLiteral || field.IsDefined(typeof(NonSerializedAttribute), false) || typeof(Delegate).IsAssignableFrom(field.FieldType) || field.FieldType.IsPointer)
                {
                    continue;
                }

                members.Add(new Member(field.Name, field.FieldType, field.GetValue, field.SetValue));
            }

            if (mode != Mode.Settings)
            {
                continue;
            }

            var properties = t.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);
            System.Array.Sort(properties, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var property in properties)
            {
                if (property.GetIndexParameters().Length > 0 || property.GetGetMethod() == null || property.GetSetMethod() == null)
                {
                    continue;
                }

                members.Add(new Member(property.Name, property.PropertyType, property.GetValue, property.SetValue));
            }
        }

        return members.ToArray();
    }

    /// <summary>
    /// What a reading met that the reader is told of: asset names that name no asset, and, in a
    /// settings file, keys that name no setting (a misspelt one, say), which a record would ignore.
    /// </summary>
    private sealed class Findings(Mode mode, ICollection<string>? unknown)
    {
        public List<string> Unresolved { get; } = new();

        /// <summary>Where the members the record lacks go: the caller's collection, a settings file's own list, or nowhere.</summary>
        public ICollection<string>? Unknown { get; } = unknown ?? (mode == Mode.Settings ? new List<string>() : null);
    }

    private sealed record Member(string Name, Type Type, Func<object, object?> Get, Action<object, object?> Set);
}
