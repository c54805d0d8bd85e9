using System;
using System.Collections.Generic;
using System.Text.Json;

namespace Engine.Scenes;

/// <summary>
/// A parsed and checked object-tree file: structure, component types and field names are known, values are
/// still JSON. Parsing touches no engine state, so it may run on a worker; building runs on the main thread.
/// </summary>
internal sealed class ObjectTreeDocument : IDisposable
{
    public ObjectTreeDocument(JsonDocument json, List<Node> roots)
    {
        Json = json;
        Roots = roots;
    }

    public JsonDocument Json { get; }

    public List<Node> Roots { get; }

    public void Dispose() => Json.Dispose();

    /// <summary>One object of the file.</summary>
    internal sealed class Node
    {
        public int? Id { get; init; }

        public required string Name { get; init; }

        public required string Path { get; init; }

        public bool Active { get; init; } = true;

        public int Layer { get; init; }

        public bool Hidden { get; init; }

        public string? Tag { get; init; }

        public List<ComponentNode> Components { get; } = new();

        public List<Node> Children { get; } = new();
    }

    /// <summary>One component of an object.</summary>
    internal sealed class ComponentNode
    {
        public int? Id { get; init; }

        public required Type Type { get; init; }

        public bool Enabled { get; init; } = true;

        /// <summary>The "fields" object, or undefined when the component sets none.</summary>
        public JsonElement Fields { get; init; }
    }
}
