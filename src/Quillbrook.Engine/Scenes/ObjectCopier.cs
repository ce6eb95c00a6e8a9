/*
 * Copies an object tree in three passes that share a map from each original object, node and
 * component to its copy. CopyTree builds the new tree and fills the map, Remap then redirects
 * component fields through it, and RunCopied is finally called on each copied component. The order
 * matters, because a field may refer to something copied later in the walk.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Quillbrook.Engine.Components;

namespace Quillbrook.Engine.Scenes;

/// <summary>Copies an object tree into a dormant tree: names, flags, placement, components and children.</summary>
/// <remarks>
/// Component fields are copied shallowly; fields that refer to an object, node or component inside the copied tree
/// are pointed at the copy (so a button inside a template still targets its own panel).
/// </remarks>
internal static class ObjectCopier
{
    /// <summary>
    /// Caches the reflection result per component type, so repeated copies skip the field search.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> RefFields = new();

    public static SceneObject Copy(SceneObject source)
    {
        // Compares by reference, so a type that overrides Equals cannot make two distinct
        // originals share one entry.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copies = new List<(Component Original, Component Copy)>();
        var root = CopyTree(source, map, copies);
        foreach (var (original, copy) in copies)
        {
            Remap(copy, map);
        }

        // A separate loop, so no component's RunCopied runs while another copy's fields still
        // point into the source tree.
        foreach (var (original, copy) in copies)
        {
            copy.RunCopied(original);
        }

        return root;
    }

    private static SceneObject CopyTree(SceneObject source, Dictionary<object, object> map, List<(Component, Component)> copies)
    {
        var copy = SceneObject.CreateDormant(source.Name, source.RectNode != null);
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        copy.SetActive(source.ActiveSelf);
        copy.Node.CopyPlacementFrom(source.Node);
        if (source.RectNode is { } r)
        {
            copy.RectNode!.CopyLayoutFrom(r);
        }

        // Object and node get separate entries because a component field may hold either one.
        map[source] = copy;
        map[source.Node] = copy.Node;
        foreach (var c in source.Components)
        {
            if (c.IsDestroyed)
            {
                continue;
            }

            var cc = c.CopyUnattached();
            map[c] = cc;
            copies.Add((c, cc));
            copy.AddComponent(cc);
        }

        foreach (var child in source.Node.Children)
        {
            if (!child.Object.IsDestroyed)
            {
                // The child's whole subtree is finished before it is attached; keepWorld false
                // leaves its copied local placement as it is.
                CopyTree(child.Object, map, copies).Node.SetParent(copy.Node, keepWorld: false);
            }
        }

        return copy;
    }

    private static void Remap(Component copy, Dictionary<object, object> map)
    {
        var type = copy.GetType();
        if (!RefFields.TryGetValue(type, out var fields))
        {
            fields = FindRefFields(type);
            // Threads that miss together each build an equivalent array, so the later store
            // changes nothing for readers.
            RefFields[type] = fields;
        }

        foreach (var f in fields)
        {
            var value = f.GetValue(copy);
            // References to things outside the tree are not in the map and stay shared with the
            // original.
            if (value != null && map.TryGetValue(value, out var mapped))
            {
                f.SetValue(copy, mapped);
            }
        }
    }

    // Fields of the component's own types (not the bookkeeping bases) that can hold a member of the tree.
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Every base walked is a component type, all of which keep their fields.")]
    private static FieldInfo[] FindRefFields([DynamicallyAccessedMembers(Component.ReflectedMembers)] Type type)
    {
        var list = new List<FieldInfo>();
        // Walks the bases one by one because GetFields on a derived type omits the private fields
        // its bases declare.
        for (var t = type; t != null && t != typeof(Rendering.Drawable) && t != typeof(Behaviour) && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var ft = f.FieldType;
                // Tests the declared type, so references held in lists, arrays or interface-typed
                // fields are not redirected. Fields typed object qualify because they could hold a
                // tree member.
                if ((typeof(SceneObject).IsAssignableFrom(ft) || typeof(SceneNode).IsAssignableFrom(ft) || typeof(Component).IsAssignableFrom(ft) || ft == typeof(object)))
                {
                    list.Add(f);
                }
            }
        }

        return [.. list];
    }
}
