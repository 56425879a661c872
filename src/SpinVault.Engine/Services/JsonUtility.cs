using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace SpinVault.Engine;

/// <summary>Hooks a plain record can implement around JSON writing and reading.</summary>
public interface ISerializationCallbackReceiver
{
    void OnBeforeSerialize();
    void OnAfterDeserialize();
}

/// <summary>
/// JSON for plain records, the way the game's data expects it: public fields only, in declaration
/// order with base class fields first; nested records always written as objects (a null record is
/// written as a fresh one); enumerations as numbers; missing keys keep the constructor's defaults;
/// unknown keys are ignored; the before-write and after-read hooks are called.
/// </summary>
public static class JsonUtility
{
    private static readonly JsonSerializerOptions Compact = CreateOptions(false);
    private static readonly JsonSerializerOptions Pretty = CreateOptions(true);

    public static JsonSerializerOptions Options => Compact;

    private static JsonSerializerOptions CreateOptions(bool indented)
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(PlainRecordContract);
        return new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = indented,
            TypeInfoResolver = resolver,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            AllowTrailingCommas = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
        };
    }

    public static string ToJson(object obj, bool prettyPrint = false) =>
        JsonSerializer.Serialize(obj, obj.GetType(), prettyPrint ? Pretty : Compact);

    /// <summary>Reads a record; throws <see cref="JsonException"/> on malformed text.</summary>
    public static T FromJson<T>(string json) where T : new() =>
        JsonSerializer.Deserialize<T>(json, Compact) ?? new T();

    public static object? FromJson(string json, Type type) => JsonSerializer.Deserialize(json, type, Compact);

    private static void PlainRecordContract(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        var type = info.Type;
        if (type.Namespace?.StartsWith("System", StringComparison.Ordinal) == true) return;

        // Only public instance fields, ordered base class first, then declaration order.
        var order = new Dictionary<string, int>();
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType) chain.Insert(0, t);
        var index = 0;
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly).OrderBy(f => f.MetadataToken))
            {
                order[f.Name] = index++;
            }
        }
        for (var i = info.Properties.Count - 1; i >= 0; i--)
        {
            var p = info.Properties[i];
            if (p.AttributeProvider is not FieldInfo fi || !fi.IsPublic || fi.IsStatic || fi.IsInitOnly || fi.IsDefined(typeof(NonSerializedAttribute), false))
            {
                info.Properties.RemoveAt(i);
                continue;
            }
            p.Order = order.TryGetValue(fi.Name, out var o) ? o : int.MaxValue;
            if (IsPlainRecord(p.PropertyType) && p.Get is { } get)
            {
                // A null nested record is written as a fresh one, so readers always find an object.
                var propType = p.PropertyType;
                p.Get = obj => get(obj) ?? Activator.CreateInstance(propType);
            }
        }

        if (typeof(ISerializationCallbackReceiver).IsAssignableFrom(type))
        {
            info.OnSerializing = static o => ((ISerializationCallbackReceiver)o).OnBeforeSerialize();
            info.OnDeserialized = static o => ((ISerializationCallbackReceiver)o).OnAfterDeserialize();
        }
    }

    private static bool IsPlainRecord(Type t) =>
        t.IsClass && t != typeof(string) && !t.IsArray && !typeof(System.Collections.IEnumerable).IsAssignableFrom(t)
        && t.GetConstructor(Type.EmptyTypes) is not null && t.Namespace?.StartsWith("System", StringComparison.Ordinal) != true;
}
