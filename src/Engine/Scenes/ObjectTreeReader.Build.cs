/*
 * Turns a parsed document into live objects in two passes. Build first walks every root with
 * BuildNode, which creates the objects and components depth first, records their ids and queues
 * each component that has fields. Only then does ApplyFields convert and set the queued values,
 * because a reference may name an id that appears later in the file. One BuildContext carries the
 * ids, the queue and the asset resolver through both passes. Errors leave Build as
 * SceneFormatException, after the finished roots have been destroyed.
 */
using System;
using System.Collections.Generic;
using System.Reflection;
using System.Text.Json;
using Engine.Core;

namespace Engine.Scenes;

public static partial class ObjectTreeReader
{
    /// <summary>
    /// Builds the document's roots detached and inactive, then sets every field (references can point
    /// anywhere in the file). On any failure every object built so far is destroyed before the error leaves.
    /// </summary>
    internal static BuiltTree Build(ObjectTreeDocument document, IAssetResolver? assets)
    {
        var context = new BuildContext(assets);
        var built = new BuiltTree();
        try
        {
            foreach (var node in document.Roots)
            {
                // A root joins the list only once its whole subtree is built; one that fails
                // halfway is destroyed by BuildNode's own catch instead.
                built.Roots.Add(BuildNode(node, context, built));
            }

            // Ids is complete from here on, so a field of the first root can refer to a component
            // in the last one.
            foreach (var (node, component, path) in context.Pending)
            {
                ApplyFields(node, component, path, context);
            }

            return built;
        }
        catch (Exception e)
        {
            foreach (var root in built.Roots)
            {
                Hosting.EngineRuntime.Current.Objects.DestroyImmediate(root);
            }

            // Format errors already say where they happened and pass unchanged; anything else is
            // wrapped so callers meet one exception type.
            if (e is SceneFormatException)
            {
                throw;
            }

            throw new SceneFormatException($"Building the object tree failed: {e.Message}", e);
        }
    }

    private static GameObject BuildNode(ObjectTreeDocument.Node node, BuildContext context, BuiltTree built)
    {
        var go = new GameObject(node.Name, null)
        {
            Layer = node.Layer,
            IsHidden = node.Hidden,
        };
        if (node.Tag is not null)
        {
            go.Tag = node.Tag;
        }

        go.SetActiveSilently(node.Active);
        try
        {
            if (node.Id is int id)
            {
                // Objects and components share one id space, and the indexer lets a repeated id
                // replace the earlier entry.
                context.Ids[id] = go;
            }

            foreach (var c in node.Components)
            {
                Component component;
                try
                {
                    component = go.AddComponentDeferred(c.Type);
                }
                catch (TargetInvocationException e)
                {
                    // Reflection hides a constructor's own error inside TargetInvocationException,
                    // so the inner message is the one reported.
                    throw new SceneFormatException($"Component '{c.Type.FullName}' on '{node.Path}': its constructor failed: {e.InnerException?.Message}", e.InnerException);
                }

                component.Enabled = c.Enabled;
                built.Components.Add(component);
                if (c.Id is int cid)
                {
                    context.Ids[cid] = component;
                }

                if (c.Fields.ValueKind == JsonValueKind.Object)
                {
                    context.Pending.Add((c, component, node.Path));
                }
            }

            foreach (var child in node.Children)
            {
                // The child is linked only after its subtree is complete, so while a child is
                // failing it still has no parent.
                BuildNode(child, context, built).SetParent(go);
            }
        }
        catch
        {
            // Not yet linked to the roots list (a root) or already under its parent (a child): destroy this subtree here.
            if (go.Parent is null)
            {
                // As the error unwinds, each level destroys its own object: a failing grandchild
                // goes first, then the child, then the root.
                Hosting.EngineRuntime.Current.Objects.DestroyImmediate(go);
            }

            throw;
        }

        return go;
    }

    private static void ApplyFields(ObjectTreeDocument.ComponentNode node, Component component, string path, BuildContext context)
    {
        var members = SceneTypeLookup.MembersOf(node.Type);
        foreach (var p in node.Fields.EnumerateObject())
        {
            var where = $"Field '{p.Name}' of component '{node.Type.FullName}' on '{path}'";
            // The direct lookup relies on parsing having checked the component's field names;
            // nested records check theirs in ConvertRecord.
            SetMember(component, members[p.Name], p.Value, context, where);
        }
    }

    private static void SetMember(object target, MemberInfo member, JsonElement value, BuildContext context, string where)
    {
        var type = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
        // Conversion stays outside the try, so its errors keep their own, more exact location.
        var converted = ConvertValue(value, type, context, where);
        try
        {
            if (member is FieldInfo field)
            {
                field.SetValue(target, converted);
            }
            else
            {
                ((PropertyInfo)member).SetValue(target, converted);
            }
        }
        catch (TargetInvocationException e)
        {
            throw new SceneFormatException($"{where}: setting the value failed: {e.InnerException?.Message}", e.InnerException);
        }
        catch (ArgumentException e)
        {
            throw new SceneFormatException($"{where}: {e.Message}", e);
        }
    }

    /// <summary>The objects a build made: its roots and every component in file order.</summary>
    internal sealed class BuiltTree
    {
        public List<GameObject> Roots { get; } = new();

        /// <summary>
        /// An object's components come before those of its children.
        /// </summary>
        public List<Component> Components { get; } = new();
    }

    private sealed class BuildContext
    {
        public BuildContext(IAssetResolver? assets)
        {
            Assets = assets;
        }

        public IAssetResolver? Assets { get; }

        public Dictionary<int, Core.Object> Ids { get; } = new();

        public List<(ObjectTreeDocument.ComponentNode Node, Component Component, string Path)> Pending { get; } = new();
    }
}
