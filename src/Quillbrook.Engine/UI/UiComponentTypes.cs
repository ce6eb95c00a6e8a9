/*
 * Ties the component and field names used in scene data to setters on the UI components. Register
 * makes one ComponentRegistry entry per component type, and the Graphic and Text helpers append
 * the fields that several drawables share. Each setter converts a SceneValue and writes it to the
 * component. Values that need a check, a lookup or a new object pass through ReadBorder, SetSprite
 * or ReadMaterial.
 */
using System.Numerics;
using System.Text.Json;
using Quillbrook.Engine.Animation;
using Quillbrook.Engine.Materials;
using Quillbrook.Engine.SceneFiles;
using Quillbrook.Engine.Text;

namespace Quillbrook.Engine.UI;

/// <summary>Registers the UI widgets and the state animator for scene files.</summary>
internal static class UiComponentTypes
{
    public static void Register()
    {
        ComponentRegistry.Register<Canvas>("Canvas")
            .Field("enabled", (c, v) => c.Enabled = v.AsBool())
            .Field("sortOrder", (c, v) => c.SortOrder = v.AsInt());
        // Graphic hands back the builder still typed for Image, so fields that exist only on Image
        // can follow the shared ones in the same chain.
        Graphic(ComponentRegistry.Register<Image>("Image"))
            .Field("sprite", SetSprite)
            .Field("type", (c, v) => c.Type = v.AsEnum<ImageType>())
            .Field("border", (c, v) => c.Border = ReadBorder(v))
            .Field("preserveAspect", (c, v) => c.PreserveAspect = v.AsBool())
            .Field("material", (c, v) => c.Material = ReadMaterial(v));
        // Text returns nothing and so has to be the outermost call: Graphic adds its fields first,
        // then Text adds its own to the same entry.
        Text(Graphic(ComponentRegistry.Register<Label>("Label")));
        Text(Graphic(ComponentRegistry.Register<MeshLabel>("MeshLabel")));
        ComponentRegistry.Register<RectMask>("RectMask")
            .Field("enabled", (c, v) => c.Enabled = v.AsBool());
        ComponentRegistry.Register<Button>("Button")
            .Field("enabled", (c, v) => c.Enabled = v.AsBool())
            .Field("interactable", (c, v) => c.Interactable = v.AsBool());
        // The two child references are stored as path strings; nothing is looked up while the
        // field is read.
        ComponentRegistry.Register<InputField>("InputField")
            .Field("enabled", (c, v) => c.Enabled = v.AsBool())
            .Field("interactable", (c, v) => c.Interactable = v.AsBool())
            .Field("text", (c, v) => c.SetTextWithoutNotify(v.AsString()))
            .Field("characterLimit", (c, v) => c.CharacterLimit = v.AsInt())
            .Field("textComponent", (c, v) => c.TextComponentPath = v.AsString())
            .Field("placeholder", (c, v) => c.PlaceholderPath = v.AsString());
        ComponentRegistry.Register<StateAnimator>("StateAnimator")
            .Field("enabled", (c, v) => c.Enabled = v.AsBool())
            .Field("defaultState", (c, v) => c.DefaultState = v.AsStringOrNull())
            .Field("states", (c, v) =>
            {
                // States reach the animator one at a time, in the order the reader yields them.
                foreach (var state in AnimationStateReader.Read(v))
                {
                    c.AddState(state);
                }
            });
    }

    private static ComponentTypeBuilder<T> Graphic<T>(ComponentTypeBuilder<T> builder)
        where T : Graphic => builder
            .Field("enabled", (c, v) => c.Enabled = v.AsBool())
            .Field("color", (c, v) => c.Color = v.AsColor())
            .Field("raycastTarget", (c, v) => c.RaycastTarget = v.AsBool())
            .Field("size", (c, v) => c.Size = v.AsVector2())
            .Field("drawOrder", (c, v) => c.DrawOrder = v.AsInt());

    /// <summary>
    /// A null text becomes an empty string, while a null font is assigned as null without asking
    /// BuiltInFonts.
    /// </summary>
    private static void Text<T>(ComponentTypeBuilder<T> builder)
        where T : TextGraphic => builder
            .Field("text", (c, v) => c.Text = v.AsStringOrNull() ?? string.Empty)
            .Field("font", (c, v) => c.Font = v.IsNull ? null : BuiltInFonts.Get(v.AsString()))
            .Field("fontSize", (c, v) => c.FontSize = v.AsFloat())
            .Field("horizontalAlign", (c, v) => c.HorizontalAlign = v.AsEnum<HorizontalAlign>())
            .Field("verticalAlign", (c, v) => c.VerticalAlign = v.AsEnum<VerticalAlign>())
            .Field("wrap", (c, v) => c.Wrap = v.AsBool())
            .Field("overflow", (c, v) => c.Overflow = v.AsEnum<TextOverflow>())
            .Field("lineSpacing", (c, v) => c.LineSpacing = v.AsFloat())
            .Field("richText", (c, v) => c.RichText = v.AsBool());

    /// <summary>A material by shader name (each drawable gets its own instance), or null.</summary>
    internal static Material? ReadMaterial(SceneValue v) => v.IsNull ? null : new Material(Shader.Register(v.AsString()));

    /// <summary>
    /// Accepts exactly four numbers, zero included: [8, 2, 8, 4] gives X 8 (left), Y 2 (bottom), Z
    /// 8 (right), W 4 (top).
    /// </summary>
    private static Vector4 ReadBorder(SceneValue v)
    {
        if (v.Json.ValueKind == JsonValueKind.Array && v.Json.GetArrayLength() == 4)
        {
            Span<float> n = stackalloc float[4];
            var i = 0;
            foreach (var e in v.Json.EnumerateArray())
            {
                // The kind is tested first because GetSingle throws InvalidOperationException on
                // an element that is not a number.
                if (e.ValueKind != JsonValueKind.Number || e.GetSingle() < 0)
                {
                    break;
                }

                n[i++] = e.GetSingle();
            }

            // i counts accepted entries, so it reaches 4 only if none was refused: [8, -1, 8, 4]
            // stops with i at 1 and falls through to the throw.
            if (i == 4)
            {
                return new Vector4(n[0], n[1], n[2], n[3]);
            }
        }

        // Shared exit for a value that is no array, has the wrong length or holds a bad entry.
        throw new SceneValueException("a nine-slice border must be [left, bottom, right, top] in pixels, none negative");
    }

    // A sprite named in a scene that no source has: the image draws nothing and says so once.
    private static void SetSprite(Image image, SceneValue v)
    {
        // An explicit null clears the sprite and skips the lookup, so it is not reported as
        // missing.
        if (v.IsNull)
        {
            image.Sprite = null;
            return;
        }

        var name = v.AsString();
        var sprite = v.Context.FindSprite(name);
        // On a miss the name is handed to the image and Sprite is not assigned here.
        if (sprite == null)
        {
            image.MarkSpriteMissing(name);
        }
        else
        {
            image.Sprite = sprite;
        }
    }
}
