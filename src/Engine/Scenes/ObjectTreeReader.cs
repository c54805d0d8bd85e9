/*
 * Turns object-tree JSON into game objects in two stages. Parse checks the text and walks it with
 * ParseNode, which recurses into children and hands each component to ParseComponent; the
 * resulting document of nodes then goes to Build, which makes the objects. One set of ids travels
 * through the whole walk, so objects and components share a single id space. Component fields stay
 * as views into the parsed JSON, so the document must stay undisposed until Build has finished.
 */
using System;
using System.Collections.Generic;
using System.Text.Json;
using Engine.Core;

namespace Engine.Scenes;

/// <summary>
/// Reads the object-tree JSON shared by scenes and templates: {"objects": [ ...root objects ]}, each object
/// with name, active, layer, hidden, tag, components (by full type name, with field values) and children.
/// </summary>
public static partial class ObjectTreeReader
{
    /// <summary>
    /// Each level of children costs two JSON levels, the array and the object in it, so 512 allows
    /// trees about 255 objects deep; the library's default of 64 would stop at 31.
    /// </summary>
    private static readonly JsonDocumentOptions s_jsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 512,
    };

    /// <summary>
    /// Keys match by exact case, so "Name" is refused. A new key must be listed here as well as
    /// read in ParseNode, or files that use it fail.
    /// </summary>
    private static readonly HashSet<string> s_objectKeys = new(StringComparer.Ordinal) { "id", "name", "active", "layer", "hidden", "tag", "components", "children" };
    private static readonly HashSet<string> s_componentKeys = new(StringComparer.Ordinal) { "id", "type", "enabled", "fields" };

    /// <summary>Builds a detached, inactive object tree (a template) from object-tree JSON; throws <see cref="SceneFormatException"/> on bad input.</summary>
    public static GameObject ReadTemplate(ReadOnlySpan<byte> json, IAssetResolver? assets)
    {
        // The parsed document keeps using its buffer after Parse returns, which a span cannot
        // support, hence the array copy.
        using var document = Parse(json.ToArray());
        if (document.Roots.Count != 1)
        {
            throw new SceneFormatException($"A template holds exactly one root object; this file has {document.Roots.Count}.");
        }

        var built = Build(document, assets);
        // Runs only after Build has returned, when the whole tree exists.
        Hosting.EngineRuntime.Current.Objects.RunAfterLoad(built.Components);
        return built.Roots[0];
    }

    /// <summary>Parses and checks a file without touching engine state (worker-safe).</summary>
    internal static ObjectTreeDocument Parse(ReadOnlyMemory<byte> json)
    {
        JsonDocument doc;
        try
        {
            // The buffer is not copied: the caller must leave the bytes unchanged for as long as
            // the document lives.
            doc = JsonDocument.Parse(json, s_jsonOptions);
        }
        catch (JsonException e)
        {
            throw new SceneFormatException($"Not a valid object-tree file: {e.Message}", e);
        }

        try
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new SceneFormatException($"An object-tree file is a JSON object with \"objects\"; found {root.ValueKind}.");
            }

            var roots = new List<ObjectTreeDocument.Node>();
            var ids = new HashSet<int>();
            // A file without "objects" passes with zero roots; ReadTemplate refuses that through
            // its count check, while a scene may be empty.
            foreach (var property in root.EnumerateObject())
            {
                if (property.Name != "objects")
                {
                    throw new SceneFormatException($"Unknown top-level key \"{property.Name}\".");
                }

                if (property.Value.ValueKind != JsonValueKind.Array)
                {
                    throw new SceneFormatException("\"objects\" must be an array.");
                }

                foreach (var item in property.Value.EnumerateArray())
                {
                    roots.Add(ParseNode(item, string.Empty, ids));
                }
            }

            // From here the returned document holds the JSON, and its receiver must dispose it;
            // the catch below covers only failures before that hand-over.
            return new ObjectTreeDocument(doc, roots);
        }
        catch
        {
            doc.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Goes depth first and builds the path used in error messages: a child "Play" under the root
    /// "Menu" gets "Menu/Play".
    /// </summary>
    private static ObjectTreeDocument.Node ParseNode(JsonElement e, string parentPath, HashSet<int> ids)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new SceneFormatException($"An object under '{Display(parentPath)}' must be a JSON object; found {e.ValueKind}.");
        }

        var name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : null;
        if (name is null)
        {
            throw new SceneFormatException($"An object under '{Display(parentPath)}' has no \"name\" string.");
        }

        var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        // Refusing unknown keys makes a misspelt "childern" fail loudly instead of silently
        // dropping a subtree.
        foreach (var p in e.EnumerateObject())
        {
            if (!s_objectKeys.Contains(p.Name))
            {
                throw new SceneFormatException($"Object '{path}': unknown key \"{p.Name}\".");
            }
        }

        // The initializer runs in written order, so this object's id is registered before those of
        // its components and children; a clash inside the subtree is reported on the inner item.
        var node = new ObjectTreeDocument.Node
        {
            Id = ReadId(e, ids, $"Object '{path}'"),
            Name = name,
            Path = path,
            Active = ReadBool(e, "active", true, $"Object '{path}'"),
            Hidden = ReadBool(e, "hidden", false, $"Object '{path}'"),
            Layer = ReadLayer(e, path),
            Tag = e.TryGetProperty("tag", out var tag) ? ExpectString(tag, $"Object '{path}': \"tag\"") : null,
        };

        if (e.TryGetProperty("components", out var components))
        {
            if (components.ValueKind != JsonValueKind.Array)
            {
                throw new SceneFormatException($"Object '{path}': \"components\" must be an array.");
            }

            foreach (var c in components.EnumerateArray())
            {
                node.Components.Add(ParseComponent(c, path, ids));
            }
        }

        if (e.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array)
            {
                throw new SceneFormatException($"Object '{path}': \"children\" must be an array.");
            }

            foreach (var child in children.EnumerateArray())
            {
                node.Children.Add(ParseNode(child, path, ids));
            }
        }

        return node;
    }

    /// <summary>
    /// Settles the component's type during parsing, so each node handed on carries a concrete
    /// Component type with a public parameterless constructor.
    /// </summary>
    private static ObjectTreeDocument.ComponentNode ParseComponent(JsonElement e, string path, HashSet<int> ids)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new SceneFormatException($"Object '{path}': a component must be a JSON object; found {e.ValueKind}.");
        }

        var typeName = e.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : null;
        if (string.IsNullOrEmpty(typeName))
        {
            throw new SceneFormatException($"Object '{path}': a component has no \"type\" string.");
        }

        var where = $"Component '{typeName}' on '{path}'";
        foreach (var p in e.EnumerateObject())
        {
            if (!s_componentKeys.Contains(p.Name))
            {
                throw new SceneFormatException($"{where}: unknown key \"{p.Name}\".");
            }
        }

        var type = SceneTypeLookup.FindType(typeName)
            ?? throw new SceneFormatException($"{where}: no loaded assembly defines this type.");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.IsGenericTypeDefinition)
        {
            throw new SceneFormatException($"{where}: the type is not a concrete component.");
        }

        // This lookup sees public constructors only; a type whose parameterless constructor is
        // private is refused too.
        if (type.GetConstructor(Type.EmptyTypes) is null)
        {
            throw new SceneFormatException($"{where}: the type has no parameterless constructor.");
        }

        // The default element has ValueKind Undefined, which tells an absent "fields" apart from
        // an empty object.
        var fields = default(JsonElement);
        if (e.TryGetProperty("fields", out var f))
        {
            if (f.ValueKind != JsonValueKind.Object)
            {
                throw new SceneFormatException($"{where}: \"fields\" must be an object.");
            }

            var members = SceneTypeLookup.MembersOf(type);
            // Only the field names are checked here; their values are carried on unconverted, so a
            // value of the wrong type is not noticed at this point.
            foreach (var p in f.EnumerateObject())
            {
                if (!members.ContainsKey(p.Name))
                {
                    throw new SceneFormatException($"{where}: the type has no settable field '{p.Name}'.");
                }
            }

            fields = f;
        }

        return new ObjectTreeDocument.ComponentNode
        {
            Id = ReadId(e, ids, where),
            Type = type,
            Enabled = ReadBool(e, "enabled", true, where),
            Fields = fields,
        };
    }

    /// <summary>
    /// Returns null when there is no id, and otherwise records it in the shared set. 1.5,
    /// 3000000000 and JSON null are all refused, the second because it overflows an int.
    /// </summary>
    private static int? ReadId(JsonElement e, HashSet<int> ids, string where)
    {
        if (!e.TryGetProperty("id", out var id))
        {
            return null;
        }

        if (id.ValueKind != JsonValueKind.Number || !id.TryGetInt32(out var value))
        {
            throw new SceneFormatException($"{where}: \"id\" must be an integer.");
        }

        if (!ids.Add(value))
        {
            throw new SceneFormatException($"{where}: id {value} is used twice in the file.");
        }

        return value;
    }

    /// <summary>
    /// The fallback applies only when the key is absent; an explicit null is an error.
    /// </summary>
    private static bool ReadBool(JsonElement e, string key, bool fallback, string where)
    {
        if (!e.TryGetProperty(key, out var v))
        {
            return fallback;
        }

        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new SceneFormatException($"{where}: \"{key}\" must be true or false; found {v.ValueKind}."),
        };
    }

    /// <summary>
    /// An absent layer means 0. A number must lie in 0..31, so 31 is returned and 32 falls through
    /// to the last error. A string is always looked up as a name, even "5", and a negative lookup
    /// result means the name is unknown.
    /// </summary>
    private static int ReadLayer(JsonElement e, string path)
    {
        if (!e.TryGetProperty("layer", out var v))
        {
            return 0;
        }

        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var index) && index is >= 0 and < 32)
        {
            return index;
        }

        if (v.ValueKind == JsonValueKind.String)
        {
            var layer = LayerMask.NameToLayer(v.GetString()!);
            if (layer >= 0)
            {
                return layer;
            }

            throw new SceneFormatException($"Object '{path}': unknown layer \"{v.GetString()}\".");
        }

        throw new SceneFormatException($"Object '{path}': \"layer\" must be a layer name or an index 0..31.");
    }

    private static string ExpectString(JsonElement e, string where) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new SceneFormatException($"{where} must be a string; found {e.ValueKind}.");

    private static string Display(string path) => path.Length == 0 ? "(top level)" : path;
}
