/*
 * Registers the visual and audio types that Lua scripts work with: sprites, text, images, buttons,
 * sound clips and sound sources. Most entries forward directly to the engine object. Colours are
 * the exception, crossing through ToColor and FromColor because scripts use channels from 0 to 1
 * and the engine uses bytes. Animated changes such as Fade, TypeText and CountTo return their
 * tween for the script to chain or stop.
 */
using Quillbrook.Engine.Assets;
using Quillbrook.Engine.Audio;
using Quillbrook.Engine.Rendering;
using Quillbrook.Engine.Tweens;
using Quillbrook.Engine.UI;
using Quillbrook.Lua.Binding;
using static Quillbrook.Lua.Surface.SurfaceValues;

namespace Quillbrook.Lua.Surface;

/// <summary>Widgets (labels, images, buttons), world sprites, pictures, sound clips and sources.</summary>
internal static class UiSurface
{
    public static void Register(LuaRuntime lua)
    {
        // Width and height are the two halves of Size, and a sprite offers scripts nothing to
        // assign.
        lua.RegisterClass<Sprite>("Sprite")
            .Property("name", (s, c) => c.Return(s.Name))
            .Property("width", (s, c) => c.Return(s.Size.X))
            .Property("height", (s, c) => c.Return(s.Size.Y));

        lua.RegisterClass<SoundClip>("SoundClip")
            .Property("name", (s, c) => c.Return(s.Name))
            .Property("length", (s, c) => c.Return(s.Length));

        // Assigning clip, volume or loop only sets the property; starting and stopping are
        // separate calls to Play and Stop.
        lua.RegisterClass<SoundSource>("SoundSource")
            .Property("clip", (s, c) => c.ReturnObject(s.Clip), (s, c) => s.Clip = c.Object<SoundClip>(0), LuaParam.Object<SoundClip>())
            .Property("volume", (s, c) => c.Return(s.Volume), (s, c) => s.Volume = c.Float(0), LuaParam.Number)
            .Property("loop", (s, c) => c.Return(s.Loop), (s, c) => s.Loop = c.Bool(0), LuaParam.Boolean)
            .Property("isPlaying", (s, c) => c.Return(s.IsPlaying))
            .Method("Play", (s, _) => s.Play())
            .Method("Stop", (s, _) => s.Stop());

        // Registered without entries of its own; members would be added by chaining Property or
        // Method, as on the other classes.
        lua.RegisterClass<Drawable>("Drawable");

        // ToColor rounds and clamps each channel, so 0.5 is stored as 128 and reads back as about
        // 0.502, while 1.5 is stored as 255. Scripts should not compare colours for exact
        // equality. The alpha setter goes through SetAlpha and leaves the clamping to it. Fade and
        // ColorTo request pooled tweens, for which OnComplete holds the script callback by token.
        lua.RegisterClass<Graphic>("Graphic")
            .Property("color", (g, c) => c.ReturnColor(FromColor(g.Color)), (g, c) => g.Color = ToColor(c.Color(0)), LuaParam.Table)
            .Property("alpha", (g, c) => c.Return(g.Color.A / 255f), (g, c) => g.SetAlpha(c.Float(0)), LuaParam.Number)
            .Property("raycastTarget", (g, c) => c.Return(g.RaycastTarget), (g, c) => g.RaycastTarget = c.Bool(0), LuaParam.Boolean)
            .Method("Fade", (g, c) => c.ReturnObject(g.Fade(c.Float(0), c.Float(1), pooled: true)), LuaParam.Number, LuaParam.Number)
            .Method("ColorTo", (g, c) => c.ReturnObject(g.ColorTo(ToColor(c.Color(0)), c.Float(1), pooled: true)), LuaParam.Table, LuaParam.Number);

        // The text setter accepts any value and lets TextFor produce the string, giving it the
        // current text as well. TypeText and CountTo pass no pooled flag, so callbacks on their
        // tweens follow whichever branch IsPooled selects. The last argument of TypeText defaults
        // to true.
        lua.RegisterClass<TextGraphic>("TextGraphic")
            .Property("text", (t, c) => c.Return(t.Text), (t, c) => t.Text = c.TextFor(0, t.Text), LuaParam.Any)
            .Property("fontSize", (t, c) => c.Return(t.FontSize), (t, c) => t.FontSize = c.Float(0), LuaParam.Number)
            .Property("wrap", (t, c) => c.Return(t.Wrap), (t, c) => t.Wrap = c.Bool(0), LuaParam.Boolean)
            .Property("richText", (t, c) => c.Return(t.RichText), (t, c) => t.RichText = c.Bool(0), LuaParam.Boolean)
            .Property("preferredWidth", (t, c) => c.Return(t.PreferredWidth))
            .Method("TypeText", (t, c) => c.ReturnObject(t.TypeText(c.String(0)!, c.Float(1), c.Bool(2, true))),
                LuaParam.String, LuaParam.Number, LuaParam.Boolean.Optional)
            .Method("CountTo", (t, c) => c.ReturnObject(t.CountTo(c.Int(0), c.Int(1), c.Float(2))), LuaParam.Integer, LuaParam.Integer, LuaParam.Number);

        lua.RegisterClass<Label>("Label");
        lua.RegisterClass<MeshLabel>("MeshLabel");

        lua.RegisterClass<Image>("Image")
            .Property("sprite", (i, c) => c.ReturnObject(i.Sprite), (i, c) => i.Sprite = c.Object<Sprite>(0), LuaParam.Object<Sprite>())
            .Property("preserveAspect", (i, c) => c.Return(i.PreserveAspect), (i, c) => i.PreserveAspect = c.Bool(0), LuaParam.Boolean);

        // Has colour entries of its own with the same conversion as Graphic, but no alpha entry:
        // to change transparency, a script assigns a whole colour.
        lua.RegisterClass<WorldSprite>("WorldSprite")
            .Property("sprite", (s, c) => c.ReturnObject(s.Sprite), (s, c) => s.Sprite = c.Object<Sprite>(0), LuaParam.Object<Sprite>())
            .Property("color", (s, c) => c.ReturnColor(FromColor(s.Color)), (s, c) => s.Color = ToColor(c.Color(0)), LuaParam.Table)
            .Property("flipX", (s, c) => c.Return(s.FlipX), (s, c) => s.FlipX = c.Bool(0), LuaParam.Boolean)
            .Property("flipY", (s, c) => c.Return(s.FlipY), (s, c) => s.FlipY = c.Bool(0), LuaParam.Boolean);

        // ToAction wraps the Lua function as a delegate for OnClick. Scripts have no entry for
        // removing one listener; RemoveAllListeners acts on the whole OnClick event, not just on
        // what the calling script added.
        lua.RegisterClass<Button>("Button")
            .Property("interactable", (b, c) => c.Return(b.Interactable), (b, c) => b.Interactable = c.Bool(0), LuaParam.Boolean)
            .Property("listenerCount", (b, c) => c.Return(b.OnClick.ListenerCount))
            .Method("AddListener", (b, c) => b.OnClick.AddListener(c.Function(0)!.ToAction()), LuaParam.Function)
            .Method("RemoveAllListeners", (b, _) => b.OnClick.RemoveAllListeners())
            .Method("Click", (b, _) => b.Click());
    }
}
