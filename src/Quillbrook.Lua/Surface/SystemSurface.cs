/*
 * Publishes engine services to Lua as static tables: time, input, screen, random numbers,
 * preferences and built-in assets. Most lambdas forward to an engine service at the moment of the
 * call, so scripts see current values rather than a copy taken at registration. The random
 * generator is the exception, being a local that the Random entries share. Button and KeyOf turn
 * script arguments into the engine's input enums.
 */
using Quillbrook.Engine;
using Quillbrook.Engine.Assets;
using Quillbrook.Engine.Audio;
using Quillbrook.Engine.Device;
using Quillbrook.Engine.Input;
using Quillbrook.Engine.Scenes;
using Quillbrook.Lua.Binding;
using static Quillbrook.Lua.Surface.SurfaceValues;

namespace Quillbrook.Lua.Surface;

/// <summary>Time, input, screen, random numbers, stored preferences and built-in resources: static tables.</summary>
internal static class SystemSurface
{
    public static void Register(LuaRuntime lua)
    {
        // Only timeScale can be assigned; the other entries are read-only to scripts.
        lua.RegisterClass<Engine.Timing.Time>("Time")
            .StaticProperty("deltaTime", c => c.Return(CurrentEngine.Time.DeltaTime))
            .StaticProperty("unscaledDeltaTime", c => c.Return(CurrentEngine.Time.UnscaledDeltaTime))
            .StaticProperty("time", c => c.Return(CurrentEngine.Time.TimeSinceStart))
            .StaticProperty("unscaledTime", c => c.Return(CurrentEngine.Time.UnscaledTimeSinceStart))
            .StaticProperty("fixedDeltaTime", c => c.Return(CurrentEngine.Time.FixedDeltaTime))
            .StaticProperty("frameCount", c => c.Return(CurrentEngine.Time.FrameCount))
            .StaticProperty("timeScale", c => c.Return(CurrentEngine.Time.TimeScale), c => CurrentEngine.Time.TimeScale = c.Float(0), LuaParam.Number);

        // The three pointer methods share Button, so they treat a missing or out-of-range number
        // alike. The three key methods share KeyOf and throw on a name it cannot resolve.
        lua.RegisterClass<InputState>("Input")
            .StaticProperty("pointerPosition", c => c.Return(CurrentEngine.Input.PointerPosition))
            .StaticProperty("pointerDelta", c => c.Return(CurrentEngine.Input.PointerDelta))
            .StaticProperty("backPressed", c => c.Return(CurrentEngine.Input.BackPressed))
            .StaticMethod("GetPointerDown", c => c.Return(CurrentEngine.Input.GetPointerDown(Button(c))), LuaParam.Integer.Optional)
            .StaticMethod("GetPointer", c => c.Return(CurrentEngine.Input.GetPointer(Button(c))), LuaParam.Integer.Optional)
            .StaticMethod("GetPointerUp", c => c.Return(CurrentEngine.Input.GetPointerUp(Button(c))), LuaParam.Integer.Optional)
            .StaticMethod("GetKeyDown", c => c.Return(CurrentEngine.Input.GetKeyDown(KeyOf(c))), LuaParam.String)
            .StaticMethod("GetKey", c => c.Return(CurrentEngine.Input.GetKey(KeyOf(c))), LuaParam.String)
            .StaticMethod("GetKeyUp", c => c.Return(CurrentEngine.Input.GetKeyUp(KeyOf(c))), LuaParam.String);

        // The targetFrameRate entry reads and writes the engine's Time object, although scripts
        // find it under Screen.
        lua.RegisterClass<ScreenFacts>("Screen")
            .StaticProperty("width", c => c.Return(DeviceInfo.ScreenWidth))
            .StaticProperty("height", c => c.Return(DeviceInfo.ScreenHeight))
            .StaticProperty("safeArea", c => c.ReturnRect(DeviceInfo.SafeArea.X, DeviceInfo.SafeArea.Y, DeviceInfo.SafeArea.Width, DeviceInfo.SafeArea.Height))
            .StaticProperty("targetFrameRate", c => c.Return(CurrentEngine.Time.TargetFrameRate), c => CurrentEngine.Time.TargetFrameRate = c.Int(0), LuaParam.Integer);

        // The lambdas below capture this variable itself, so when InitState assigns a new
        // generator, value and both Range forms use it from then on. The same seed then repeats
        // the same sequence of draws. Each call to Register creates a separate generator.
        var random = new Random();
        // In the whole-number form, Range(1, 4) gives 1, 2 or 3. Bounds that are equal or reversed
        // return the first one, so Range(5, 3) gives 5; Random.Next would throw on reversed
        // bounds. The fractional form scales a draw from 0 up to 1: Range(1.5, 2.5) with a draw of
        // 0.25 gives 1.75, and reversed bounds simply count downwards.
        lua.RegisterClass<Random>("Random")
            .StaticMethod("InitState", c => random = new Random(c.Int(0)), LuaParam.Integer)
            .StaticProperty("value", c => c.Return(random.NextDouble()))
            // Whole bounds: an integer from min up to, not including, max. Otherwise a number from min to max.
            .StaticMethod("Range", c => c.Return(c.Int(0) >= c.Int(1) ? c.Int(0) : random.Next(c.Int(0), c.Int(1))), LuaParam.Integer, LuaParam.Integer)
            .StaticMethod("Range", c => c.Return(c.Number(0) + (random.NextDouble() * (c.Number(1) - c.Number(0)))), LuaParam.Number, LuaParam.Number);

        // The optional second argument of each getter is passed on as its default. Integers are
        // read with Long, not Int, so a large value is not narrowed to 32 bits on its way to or
        // from the store.
        lua.RegisterClass<PreferencesTable>("Preferences")
            .StaticMethod("HasKey", c => c.Return(Preferences.HasKey(c.String(0)!)), LuaParam.String)
            .StaticMethod("GetInt", c => c.Return(Preferences.GetInt(c.String(0)!, c.Has(1) ? c.Long(1) : 0)), LuaParam.String, LuaParam.Integer.Optional)
            .StaticMethod("GetFloat", c => c.Return(Preferences.GetFloat(c.String(0)!, c.Number(1, 0))), LuaParam.String, LuaParam.Number.Optional)
            .StaticMethod("GetString", c => c.Return(Preferences.GetString(c.String(0)!, c.String(1, "")!)), LuaParam.String, LuaParam.String.Optional)
            .StaticMethod("SetInt", c => Preferences.SetInt(c.String(0)!, c.Long(1)), LuaParam.String, LuaParam.Integer)
            .StaticMethod("SetFloat", c => Preferences.SetFloat(c.String(0)!, c.Number(1)), LuaParam.String, LuaParam.Number)
            .StaticMethod("SetString", c => Preferences.SetString(c.String(0)!, c.String(1)!), LuaParam.String, LuaParam.String)
            .StaticMethod("DeleteKey", c => Preferences.DeleteKey(c.String(0)!), LuaParam.String)
            .StaticMethod("DeleteAll", _ => Preferences.DeleteAll());

        // Sprites and templates are looked up through BuiltinResources, sound clips and texts
        // through BuiltinAssets. Text returns the asset's content rather than the asset, and the
        // null-conditional access passes null on when nothing is loaded.
        lua.RegisterClass<BuiltInTable>("BuiltIn")
            .StaticMethod("Sprite", c => c.ReturnObject(BuiltinResources.FindSprite(c.String(0)!)), LuaParam.String)
            .StaticMethod("Template", c => c.ReturnObject(BuiltinResources.FindTemplate(c.String(0)!)), LuaParam.String)
            .StaticMethod("SoundClip", c => c.ReturnObject(BuiltinAssets.Load<SoundClip>(c.String(0)!)), LuaParam.String)
            .StaticMethod("Text", c => c.Return(BuiltinAssets.Load<TextAsset>(c.String(0)!)?.Text), LuaParam.String);
    }

    /// <summary>
    /// A missing argument means button 0, and other numbers are clamped before the cast: -1 becomes
    /// 0 and 7 becomes 2. A bad number therefore selects a button and raises no error.
    /// </summary>
    private static PointerButton Button(LuaCall c) => (PointerButton)Math.Clamp(c.Int(0, 0), 0, 2);

    /// <summary>
    /// Names match the Key enum regardless of case. Key.None parses but is refused, so the script
    /// gets an error instead of polling a key that stands for nothing.
    /// </summary>
    private static Key KeyOf(LuaCall c) =>
        Enum.TryParse<Key>(c.String(0), ignoreCase: true, out var key) && key != Key.None
            ? key
            : throw new LuaArgumentException($"no key named '{c.String(0)}'");

    // Types that only name static tables for scripts.
    private sealed class ScreenFacts;

    private sealed class PreferencesTable;

    private sealed class BuiltInTable;
}
