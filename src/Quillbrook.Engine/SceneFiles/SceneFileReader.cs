/*
 * Turns JSON into trees of dormant objects, reporting what it rejects with the source, object path
 * and field. ReadScene and ReadTemplate both go through ReadObject, which creates or copies an
 * object, attaches it to its parent, applies its keys and then recurses into its children.
 * Placement goes to ReadNode and components to ReadComponents, which finds factories and setters
 * in the ComponentRegistry. Field runs each value read so that a failure leaves as a located
 * SceneFileException. No state is kept between calls; the context supplies the source name and the
 * templates.
 */
using System.Numerics;
using System.Text.Json;
using Quillbrook.Engine.Components;
using Quillbrook.Engine.Scenes;

namespace Quillbrook.Engine.SceneFiles;

/// <summary>
/// Reads scene files (<c>{"objects": [...]}</c>) and template files (one object) into dormant object trees. Nothing
/// runs while reading; a bad file throws <see cref="SceneFileException"/> and leaves nothing behind.
/// </summary>
/// <remarks>
/// An object: <c>name</c> (required), <c>active</c>, <c>tag</c>, <c>layer</c>, <c>node</c> (position, rotation,
/// scale) or <c>rect</c> (anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta or size, rotation, scale),
/// <c>template</c> (start as a copy of a named template), <c>components</c> (each <c>{"type": ..., field: value}</c>)
/// and <c>children</c>. Keys match without regard to case; unknown keys are errors so typos do not pass unseen.
/// </remarks>
public static class SceneFileReader
{
    private static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>Parses JSON text; a syntax error names the source, line and position.</summary>
    public static JsonDocument Parse(string json, string source)
    {
        // The caller owns the returned document and must not dispose it while its elements are
        // still being read, because a JsonElement is only a view into it.
        try
        {
            return JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            throw new SceneFileException($"{source}: not valid JSON (line {(e.LineNumber ?? 0) + 1}, position {(e.BytePositionInLine ?? 0) + 1}): {FirstSentence(e.Message)}", e);
        }
    }

    /// <summary>Reads the root objects of a scene file.</summary>
    public static List<SceneObject> ReadScene(JsonElement root, SceneLoadContext context)
    {
        // The kind test must come first, since TryGet enumerates properties and that throws on
        // anything but an object.
        if (root.ValueKind != JsonValueKind.Object || !TryGet(root, "objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
        {
            throw new SceneFileException($"{context.Source}: a scene file is an object with an \"objects\" array.");
        }

        var roots = new List<SceneObject>();
        var i = 0;
        foreach (var o in objects.EnumerateArray())
        {
            // The index label, such as objects[2], only appears in errors raised before the
            // object's name is known.
            roots.Add(ReadObject(o, context, null, $"objects[{i++}]"));
        }

        return roots;
    }

    /// <summary>Reads the one object tree of a template file.</summary>
    public static SceneObject ReadTemplate(JsonElement root, SceneLoadContext context) => ReadObject(root, context, null, "template");

    /// <summary>
    /// The "where" label stands in for the name until one has been read: under a parent whose path
    /// is Menu, a second child without a name is reported as Menu/children[1].
    /// </summary>
    private static SceneObject ReadObject(JsonElement e, SceneLoadContext ctx, SceneObject? parent, string where)
    {
        var parentPath = parent?.Path;
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw Fail(ctx, Join(parentPath, where), null, null, "an object must be a JSON object");
        }

        if (!TryGet(e, "name", out var nameJson) || nameJson.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(nameJson.GetString()))
        {
            throw Fail(ctx, Join(parentPath, where), null, "name", "every object needs a non-empty \"name\" text");
        }

        var name = nameJson.GetString()!;
        var path = Join(parentPath, name);
        // Presence alone decides, whatever the value, because the kind of node is fixed when the
        // object is created, before the key loop runs.
        var isRect = TryGet(e, "rect", out _);
        if (isRect && TryGet(e, "node", out _))
        {
            throw Fail(ctx, path, null, "rect", "an object has either \"node\" or \"rect\", not both");
        }

        SceneObject o;
        // The template is resolved ahead of the key loop so that the object's own keys override
        // the copied values, wherever "template" stands in the file.
        if (TryGet(e, "template", out var templateJson))
        {
            var templateName = Field(ctx, path, null, "template", () => new SceneValue(templateJson, ctx).AsString());
            var template = ctx.FindTemplate(templateName) ?? throw Fail(ctx, path, null, "template", $"no template named \"{templateName}\"");
            // Copying keeps this object's keys from altering the shared prototype. The node kind
            // comes from the prototype here, not from isRect.
            o = ObjectCopier.Copy(template.Prototype);
            o.Name = name;
        }
        else
        {
            o = SceneObject.CreateDormant(name, isRect);
        }

        // Attached before its keys and children are read, so that o.Path can include the parent
        // when children build their error paths. With keepWorld false the local placement is not
        // adjusted to the parent.
        o.Node.SetParent(parent?.Node, keepWorld: false);
        foreach (var p in e.EnumerateObject())
        {
            var v = new SceneValue(p.Value, ctx);
            // Labels must be lower case to match the lowered key. A repeated key is applied each
            // time, so the last "tag" wins, whereas TryGet takes the first match for "name",
            // "template" and "children".
            switch (p.Name.ToLowerInvariant())
            {
                case "name":
                case "template":
                    break;
                case "active":
                    o.SetActive(Field(ctx, path, null, "active", v.AsBool));
                    break;
                case "tag":
                    o.Tag = Field(ctx, path, null, "tag", v.AsString);
                    break;
                case "layer":
                    var layer = Field(ctx, path, null, "layer", v.AsInt);
                    // An out-of-range layer is refused, not clamped: 31 is accepted, 32 and -1
                    // fail the load.
                    o.Layer = layer is >= 0 and <= 31 ? layer : throw Fail(ctx, path, null, "layer", $"a layer is 0..31, found {layer}");
                    break;
                case "node":
                case "rect":
                    ReadNode(p.Value, ctx, o, path, p.Name);
                    break;
                case "components":
                    ReadComponents(p.Value, ctx, o, path);
                    break;
                // Accepted here but read after the loop, so the object's own keys are all applied
                // before any child is built.
                case "children":
                    break;
                default:
                    throw Fail(ctx, path, null, p.Name, "unknown key");
            }
        }

        if (TryGet(e, "children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array)
            {
                throw Fail(ctx, path, null, "children", "\"children\" must be an array of objects");
            }

            var i = 0;
            foreach (var c in children.EnumerateArray())
            {
                // The result can be dropped because the call has already attached the child to o.
                // On a templated object these children join the ones copied from the prototype.
                ReadObject(c, ctx, o, $"children[{i++}]");
            }
        }

        return o;
    }

    /// <summary>
    /// Sets only the fields present, in file order; the others keep the values of the new node or
    /// the template copy. The key is passed as written in the file, for use in messages.
    /// </summary>
    private static void ReadNode(JsonElement e, SceneLoadContext ctx, SceneObject o, string path, string key)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw Fail(ctx, path, null, key, $"\"{key}\" must be an object");
        }

        var node = o.Node;
        var rect = o.RectNode;
        if (key.Equals("rect", StringComparison.OrdinalIgnoreCase) && rect == null)
        {
            throw Fail(ctx, path, null, key, "this object's template has a plain node, not a rect");
        }

        foreach (var p in e.EnumerateObject())
        {
            var v = new SceneValue(p.Value, ctx);
            var field = $"{key}.{p.Name}";
            switch (p.Name.ToLowerInvariant())
            {
                case "position":
                    node.LocalPosition = Field(ctx, path, null, field, v.AsVector3);
                    break;
                case "rotation":
                    // A single number turns about z only, so 90 becomes (0, 0, 90).
                    node.LocalEulerAngles = p.Value.ValueKind == JsonValueKind.Number
                        ? new Vector3(0, 0, Field(ctx, path, null, field, v.AsFloat))
                        : Field(ctx, path, null, field, v.AsVector3);
                    break;
                case "scale":
                    // A single number scales all three axes, so 2 becomes (2, 2, 2). For [2, 3]
                    // AsVector3 yields z = 0, which would flatten the object, so z is replaced to
                    // give (2, 3, 1).
                    node.LocalScale = p.Value.ValueKind == JsonValueKind.Number
                        ? new Vector3(Field(ctx, path, null, field, v.AsFloat))
                        : Field(ctx, path, null, field, () => HasZ(p.Value) ? v.AsVector3() : v.AsVector3() with { Z = 1 });
                    break;
                // The guard sends rect-only fields on a plain node to the unknown-key error. It
                // tests the node, not the key, so "node" on an object with a rect template accepts
                // them too.
                case "anchormin" when rect != null:
                    rect.AnchorMin = Field(ctx, path, null, field, v.AsVector2);
                    break;
                case "anchormax" when rect != null:
                    rect.AnchorMax = Field(ctx, path, null, field, v.AsVector2);
                    break;
                case "pivot" when rect != null:
                    rect.Pivot = Field(ctx, path, null, field, v.AsVector2);
                    break;
                case "anchoredposition" when rect != null:
                    rect.AnchoredPosition = Field(ctx, path, null, field, v.AsVector2);
                    break;
                case "sizedelta" when rect != null:
                    rect.SizeDelta = Field(ctx, path, null, field, v.AsVector2);
                    break;
                case "size" when rect != null:
                    rect.Size = Field(ctx, path, null, field, v.AsVector2);
                    break;
                default:
                    throw Fail(ctx, path, null, field, "unknown key");
            }
        }
    }

    /// <summary>
    /// Always adds new components; it does not edit those copied from a template.
    /// </summary>
    private static void ReadComponents(JsonElement e, SceneLoadContext ctx, SceneObject o, string path)
    {
        if (e.ValueKind != JsonValueKind.Array)
        {
            throw Fail(ctx, path, null, "components", "\"components\" must be an array");
        }

        foreach (var c in e.EnumerateArray())
        {
            if (c.ValueKind != JsonValueKind.Object || !TryGet(c, "type", out var typeJson) || typeJson.ValueKind != JsonValueKind.String)
            {
                throw Fail(ctx, path, null, "components", "each component is an object with a \"type\" text");
            }

            var typeName = typeJson.GetString()!;
            // Type names are matched with exact case, unlike field names: "colorrect" does not
            // find "ColorRect".
            if (!ComponentRegistry.TryGet(typeName, out var info))
            {
                throw Fail(ctx, path, typeName, "type", $"unknown component type \"{typeName}\"");
            }

            Component component;
            try
            {
                component = info.Create();
            }
            catch (Exception ex)
            {
                // Factories can be supplied by other assemblies, so any exception they throw is
                // turned into a load error naming the object and type.
                throw Fail(ctx, path, typeName, null, $"could not be made: {ex.Message}");
            }

            foreach (var p in c.EnumerateObject())
            {
                // Already used to pick the type; without the skip it would be reported as an
                // unknown field.
                if (p.Name.Equals("type", StringComparison.OrdinalIgnoreCase))
                {
                    continue;
                }

                if (!info.TryGetField(p.Name, out var setter))
                {
                    throw Fail(ctx, path, typeName, p.Name, $"unknown field (known: {string.Join(", ", info.FieldNames)})");
                }

                var value = new SceneValue(p.Value, ctx);
                // The setter both converts and assigns, so running it inside Field locates a
                // failure in either step. The returned 0 only satisfies Field's generic result.
                Field(ctx, path, typeName, p.Name, () =>
                {
                    setter(component, value);
                    return 0;
                });
            }

            // Attached last, so AddComponent receives a component whose listed fields are already
            // set.
            o.AddComponent(component);
        }
    }

    /// <summary>
    /// Takes a delegate because the read has to happen inside the try; a value computed by the
    /// caller would throw before Field was entered. A SceneFileException passes through unchanged,
    /// as it already says where it arose.
    /// </summary>
    private static T Field<T>(SceneLoadContext ctx, string path, string? component, string field, Func<T> read)
    {
        try
        {
            return read();
        }
        catch (SceneValueException e)
        {
            throw Fail(ctx, path, component, field, e.Message);
        }
        catch (Exception e) when (e is not SceneFileException and not OutOfMemoryException)
        {
            // A setter of another layer may fail in its own way; the load still fails cleanly, saying where.
            throw Fail(ctx, path, component, field, $"{e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>
    /// Returns the exception so callers can throw it within expressions. A typical result is:
    /// menu.json: object 'Menu/Title', component 'ColorRect', field 'size': expected [x, y], found
    /// 3.
    /// </summary>
    private static SceneFileException Fail(SceneLoadContext ctx, string path, string? component, string? field, string reason)
    {
        var where = $"{ctx.Source}: object '{path}'";
        if (component != null)
        {
            where += $", component '{component}'";
        }

        if (field != null)
        {
            where += $", field '{field}'";
        }

        return new SceneFileException($"{where}: {reason}");
    }

    /// <summary>
    /// Scans the properties because JsonElement.TryGetProperty is case-sensitive. The first match
    /// wins, and the element must be an object or the enumeration throws.
    /// </summary>
    private static bool TryGet(JsonElement e, string name, out JsonElement value)
    {
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name.Equals(name, StringComparison.OrdinalIgnoreCase))
            {
                value = p.Value;
                return true;
            }
        }

        value = default;
        return false;
    }

    // A scale given as [x, y] or {x, y} keeps z at 1.
    private static bool HasZ(JsonElement e) =>
        e.ValueKind == JsonValueKind.Array ? e.GetArrayLength() >= 3 : e.ValueKind == JsonValueKind.Object && TryGet(e, "z", out _);

    private static string Join(string? parent, string name) => parent == null ? name : parent + "/" + name;

    /// <summary>
    /// Cuts at the " Path:" marker, not at a full stop; a message without the marker is kept whole
    /// apart from trimming.
    /// </summary>
    private static string FirstSentence(string s)
    {
        var cut = s.IndexOf(" Path:", StringComparison.Ordinal);
        return (cut > 0 ? s[..cut] : s).Trim();
    }
}
