/*
 * Converts JSON values into the .NET types of the members they are assigned to. SetMember calls
 * ConvertValue, which picks a converter by the target type; lists and nested records recurse
 * through ConvertItems and ConvertRecord, the latter calling SetMember again. References and
 * listeners read the ids collected in the build's first pass, so none of this may run before that
 * pass ends. The location text grows with each level, for example "[2].name", so an error names
 * the exact value. A value that does not fit throws SceneFormatException, while an asset that is
 * not found only logs a warning.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Numerics;
using System.Text.Json;
using Engine.Core;

namespace Engine.Scenes;

public static partial class ObjectTreeReader
{
    /// <summary>
    /// Chooses by target type, and the order matters: bool is also a primitive, and the vector,
    /// colour and engine object types would otherwise reach ConvertRecord, which makes a new
    /// instance and fills it member by member.
    /// </summary>
    private static object? ConvertValue(JsonElement e, Type type, BuildContext context, string where)
    {
        var nullable = Nullable.GetUnderlyingType(type);
        if (e.ValueKind == JsonValueKind.Null)
        {
            // Null suits reference types and nullable values: an int? becomes null, while a plain
            // int is an error.
            if (!type.IsValueType || nullable is not null)
            {
                return null;
            }

            throw Wrong(where, type, e);
        }

        // From here an int? is treated as int; a boxed int can be assigned to either.
        type = nullable ?? type;
        if (type == typeof(string))
        {
            return e.ValueKind == JsonValueKind.String ? e.GetString() : throw Wrong(where, type, e);
        }

        if (type == typeof(bool))
        {
            return e.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Wrong(where, type, e),
            };
        }

        if (type.IsEnum)
        {
            return ConvertEnum(e, type, where);
        }

        if (type.IsPrimitive || type == typeof(decimal))
        {
            return ConvertNumber(e, type, where);
        }

        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion))
        {
            return ConvertVector(e, type, where);
        }

        if (type == typeof(Color))
        {
            return ConvertColor(e, where);
        }

        if (typeof(Core.Object).IsAssignableFrom(type))
        {
            return ConvertReference(e, type, context, where);
        }

        if (type == typeof(PersistentCallList))
        {
            return ConvertCalls(e, context, where);
        }

        // Arrays of higher rank fall through to ConvertRecord, which refuses them because they
        // have no parameterless constructor.
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            var items = ConvertItems(e, type.GetElementType()!, context, where);
            // The items are gathered in a list first, so arrays and lists share the same element
            // conversion and error locations.
            var array = Array.CreateInstance(type.GetElementType()!, items.Count);
            items.CopyTo(array, 0);
            return array;
        }

        // Matches List<T> itself only; a member typed IList<T> goes on to ConvertRecord and is
        // refused as an interface.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return ConvertItems(e, type.GetGenericArguments()[0], context, where);
        }

        return ConvertRecord(e, type, context, where);
    }

    /// <summary>
    /// Creates the exception without throwing it, so callers can use it in throw expressions.
    /// </summary>
    private static SceneFormatException Wrong(string where, Type type, JsonElement e) =>
        new($"{where}: expected {Describe(type)}, found {Describe(e)}.");

    private static string Describe(Type type) => type switch
    {
        _ when type == typeof(string) => "a string",
        _ when type == typeof(bool) => "true or false",
        _ when type.IsPrimitive => $"a number ({type.Name})",
        _ => $"a {type.Name}",
    };

    private static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"the string \"{e.GetString()}\"",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "an array",
        _ => "an object",
    };

    private static object ConvertEnum(JsonElement e, Type type, string where)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            // Enum.TryParse also accepts numeric text, so "3" and "-1" are stopped by their first
            // character. Case must match. The parsed value must be a defined one unless the enum
            // has the Flags attribute, since a combination such as "A, B" often has no name of its
            // own.
            var text = e.GetString()!;
            // Names only (a flags value may list several); numbers in strings are refused.
            if (text.Length > 0 && !char.IsDigit(text[0]) && text[0] != '-'
                && Enum.TryParse(type, text, ignoreCase: false, out var value)
                && (Enum.IsDefined(type, value!) || type.IsDefined(typeof(FlagsAttribute), false)))
            {
                return value!;
            }

            throw new SceneFormatException($"{where}: \"{text}\" is not a value of {type.Name} ({string.Join(", ", Enum.GetNames(type))}).");
        }

        // An integer is converted without checking that a member has that value. A fraction such
        // as 2.5 fails TryGetInt64 and ends in the error below.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var number))
        {
            return Enum.ToObject(type, number);
        }

        throw Wrong(where, type, e);
    }

    private static object ConvertNumber(JsonElement e, Type type, string where)
    {
        if (e.ValueKind != JsonValueKind.Number)
        {
            throw Wrong(where, type, e);
        }

        // Null marks a number the type cannot hold: 300 for a byte, or 1.5 for an int. Each arm is
        // boxed as its own exact type, which the typed list in ConvertItems needs in order to
        // accept it. Types without an arm, such as char, also give null.
        object? value = Type.GetTypeCode(type) switch
        {
            TypeCode.Int32 => e.TryGetInt32(out var i) ? i : null,
            TypeCode.Single => (float)e.GetDouble(),
            TypeCode.Double => e.GetDouble(),
            TypeCode.Int64 => e.TryGetInt64(out var l) ? l : null,
            TypeCode.UInt32 => e.TryGetUInt32(out var u) ? u : null,
            TypeCode.UInt64 => e.TryGetUInt64(out var ul) ? ul : null,
            TypeCode.Int16 => e.TryGetInt16(out var s) ? s : null,
            TypeCode.UInt16 => e.TryGetUInt16(out var us) ? us : null,
            TypeCode.Byte => e.TryGetByte(out var b) ? b : null,
            TypeCode.SByte => e.TryGetSByte(out var sb) ? sb : null,
            TypeCode.Decimal => e.TryGetDecimal(out var d) ? d : null,
            _ => null,
        };
        return value ?? throw new SceneFormatException($"{where}: {e.GetRawText()} does not fit {type.Name}.");
    }

    /// <summary>
    /// Reads either an array of exactly as many numbers as the type has components, or an object
    /// with keys from x, y, z, w. The object form may list its keys in any order and leave some
    /// out.
    /// </summary>
    private static object ConvertVector(JsonElement e, Type type, string where)
    {
        var size = type == typeof(Vector2) ? 2 : type == typeof(Vector3) ? 3 : 4;
        Span<float> v = stackalloc float[4];
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == size)
        {
            var i = 0;
            foreach (var item in e.EnumerateArray())
            {
                v[i++] = item.ValueKind == JsonValueKind.Number
                    ? (float)item.GetDouble()
                    : throw new SceneFormatException($"{where}: {type.Name} components must be numbers.");
            }
        }
        else if (e.ValueKind == JsonValueKind.Object)
        {
            ReadOnlySpan<string> names = ["x", "y", "z", "w"];
            foreach (var p in e.EnumerateObject())
            {
                // The slice limits the keys to the type's own: for a Vector2, "z" gives -1 and is
                // refused, while "y" gives index 1.
                var i = names[..size].IndexOf(p.Name);
                if (i < 0 || p.Value.ValueKind != JsonValueKind.Number)
                {
                    throw new SceneFormatException($"{where}: {type.Name} takes numeric keys {string.Join(", ", names[..size].ToArray())}.");
                }

                v[i] = (float)p.Value.GetDouble();
            }
        }
        else
        {
            throw new SceneFormatException($"{where}: expected a {type.Name} as an array of {size} numbers, found {Describe(e)}.");
        }

        // Four numbers make a Quaternion or a Vector4 depending on the target; a quaternion is
        // given as its raw x, y, z, w, not as angles.
        return size switch
        {
            2 => new Vector2(v[0], v[1]),
            3 => new Vector3(v[0], v[1], v[2]),
            _ when type == typeof(Quaternion) => new Quaternion(v[0], v[1], v[2], v[3]),
            _ => new Vector4(v[0], v[1], v[2], v[3]),
        };
    }

    private static object ConvertColor(JsonElement e, string where)
    {
        // A string that does not parse as a colour falls through to the final error, which quotes
        // it.
        if (e.ValueKind == JsonValueKind.String && Color.TryParseHtml(e.GetString(), out var parsed))
        {
            return parsed;
        }

        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() is 3 or 4)
        {
            // Alpha starts at 1, so [1, 0.5, 0] gives an opaque colour; a fourth number replaces
            // it.
            Span<float> c = [0f, 0f, 0f, 1f];
            var i = 0;
            foreach (var item in e.EnumerateArray())
            {
                c[i++] = item.ValueKind == JsonValueKind.Number
                    ? (float)item.GetDouble()
                    : throw new SceneFormatException($"{where}: colour channels must be numbers.");
            }

            return new Color(c[0], c[1], c[2], c[3]);
        }

        throw new SceneFormatException($"{where}: expected a colour as [r, g, b(, a)] or \"#RRGGBB(AA)\", found {Describe(e)}.");
    }

    /// <summary>
    /// Handles the two reference forms, with "ref" winning when both keys are present. JSON null
    /// never gets here, because ConvertValue has already turned it into an empty field.
    /// </summary>
    private static object? ConvertReference(JsonElement e, Type type, BuildContext context, string where)
    {
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("ref", out var r))
        {
            return ResolveLocal(r, type, context, where);
        }

        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("asset", out var a) && a.ValueKind == JsonValueKind.String)
        {
            var path = a.GetString()!;
            // Without a resolver the result is null as well, so every asset reference is then
            // treated as not found.
            var asset = context.Assets?.ResolveAsset(path, type);
            if (asset is null)
            {
                // A missing asset leaves the field empty, as a missing file would; the load itself goes on.
                Logging.Log.Warning($"{where}: asset \"{path}\" was not found; the field stays empty.");
                return null;
            }

            // Unlike a missing asset, one of the wrong type stops the build.
            return type.IsInstanceOfType(asset)
                ? asset
                : throw new SceneFormatException($"{where}: asset \"{path}\" is a {asset.GetType().Name}, not a {type.Name}.");
        }

        throw new SceneFormatException($"{where}: expected {{\"ref\": id}} or {{\"asset\": path}} for a {type.Name}, found {Describe(e)}.");
    }

    /// <summary>
    /// Finds an object or component of the same file by id and fits it to the wanted type, or
    /// throws.
    /// </summary>
    private static Core.Object ResolveLocal(JsonElement r, Type type, BuildContext context, string where)
    {
        // The kind is tested first because TryGetInt32 throws on anything that is not a number.
        if (r.ValueKind != JsonValueKind.Number || !r.TryGetInt32(out var id))
        {
            throw new SceneFormatException($"{where}: \"ref\" must be an integer id.");
        }

        if (!context.Ids.TryGetValue(id, out var target))
        {
            throw new SceneFormatException($"{where}: no object or component has id {id} in this file.");
        }

        // A direct match wins; the substitutions below are tried only when the target itself does
        // not fit.
        if (type.IsInstanceOfType(target))
        {
            return target;
        }

        // An object id may stand for one of its components, and a component id for its object.
        if (target is GameObject go && typeof(Component).IsAssignableFrom(type) && go.GetComponent(type) is { } c)
        {
            return c;
        }

        if (target is Component comp && type == typeof(GameObject))
        {
            return comp.GameObject;
        }

        throw new SceneFormatException($"{where}: id {id} is a {target.GetType().Name} '{target.Name}', not a {type.Name}.");
    }

    /// <summary>
    /// Reads listeners as target, method and optional argument, and checks that each one binds
    /// before adding it to the list.
    /// </summary>
    private static PersistentCallList ConvertCalls(JsonElement e, BuildContext context, string where)
    {
        if (e.ValueKind != JsonValueKind.Array)
        {
            throw new SceneFormatException($"{where}: listeners are an array of {{\"target\", \"method\", \"argument\"}}, found {Describe(e)}.");
        }

        var list = new PersistentCallList();
        var index = 0;
        foreach (var item in e.EnumerateArray())
        {
            var at = $"{where}[{index++}]";
            if (item.ValueKind != JsonValueKind.Object
                || !item.TryGetProperty("target", out var target)
                || !item.TryGetProperty("method", out var method) || method.ValueKind != JsonValueKind.String)
            {
                throw new SceneFormatException($"{at}: a listener needs \"target\" (an id) and \"method\" (a name).");
            }

            // Asking for the base type makes every id match directly, so the listener's target is
            // exactly what the id names, with no swap between object and component.
            var targetObject = ResolveLocal(target, typeof(Core.Object), context, at);
            string? argument = null;
            if (item.TryGetProperty("argument", out var arg))
            {
                // Arguments are kept as text: the number 1.50 stays "1.50" and true becomes
                // "true". A null argument counts the same as a missing one, so the method is then
                // bound without an argument.
                argument = arg.ValueKind switch
                {
                    JsonValueKind.String => arg.GetString(),
                    JsonValueKind.Number => arg.GetRawText(),
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    JsonValueKind.Null => null,
                    _ => throw new SceneFormatException($"{at}: \"argument\" must be a string, number or bool."),
                };
            }

            var name = method.GetString()!;
            // Only the success of the binding matters here. A misspelled method or unsuitable
            // argument therefore fails the build, with the listener's index in the message.
            if (!PersistentCallList.TryBind(targetObject, name, argument, out _, out _, out _))
            {
                throw new SceneFormatException($"{at}: '{targetObject.Name}' has no method '{name}' taking {(argument is null ? "no argument" : $"the argument \"{argument}\"")}.");
            }

            list.Add(new PersistentCall(targetObject, name, argument));
        }

        return list;
    }

    private static IList ConvertItems(JsonElement e, Type itemType, BuildContext context, string where)
    {
        if (e.ValueKind != JsonValueKind.Array)
        {
            throw new SceneFormatException($"{where}: expected an array of {itemType.Name}, found {Describe(e)}.");
        }

        // Creates a real List<T> of the element type through reflection, so the result can be
        // assigned directly to a List<T> member.
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(itemType), e.GetArrayLength())!;
        var index = 0;
        foreach (var item in e.EnumerateArray())
        {
            // Indexes in the location count from zero: in an int list, [1, null] fails at "[1]".
            list.Add(ConvertValue(item, itemType, context, $"{where}[{index++}]"));
        }

        return list;
    }

    /// <summary>
    /// Fills a plain class or struct from a JSON object, one member per key. Members without a key
    /// keep what the constructor gave them.
    /// </summary>
    private static object ConvertRecord(JsonElement e, Type type, BuildContext context, string where)
    {
        // Only a public parameterless constructor counts for a class; structs need none. The type
        // is checked before the JSON, so an unusable type is reported as such whatever the file
        // holds.
        if (type.IsAbstract || type.IsInterface || type.IsGenericTypeDefinition || (!type.IsValueType && type.GetConstructor(Type.EmptyTypes) is null))
        {
            throw new SceneFormatException($"{where}: a {type.Name} cannot be read from a file (no parameterless constructor).");
        }

        if (e.ValueKind != JsonValueKind.Object)
        {
            throw Wrong(where, type, e);
        }

        // Held as object on purpose: a struct stays in one box, and SetMember writes into that
        // same box. With a variable of the struct's own type, each call would box and change a
        // copy.
        var record = Activator.CreateInstance(type)!;
        var members = SceneTypeLookup.MembersOf(type);
        foreach (var p in e.EnumerateObject())
        {
            if (!members.TryGetValue(p.Name, out var member))
            {
                throw new SceneFormatException($"{where}: {type.Name} has no settable field '{p.Name}'.");
            }

            // SetMember converts the value through ConvertValue, so records, lists and references
            // can nest to any depth in the file.
            SetMember(record, member, p.Value, context, $"{where}.{p.Name}");
        }

        return record;
    }
}
