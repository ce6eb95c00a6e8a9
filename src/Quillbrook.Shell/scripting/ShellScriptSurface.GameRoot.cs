/*
 * Builds the table through which Lua scripts reach GameRoot. RegisterGameRoot runs once per
 * RegisterGameRoot call from Register, adding properties and then groups of methods to one class
 * entry. Each entry pairs a lambda with the parameter kinds its form accepts: the kinds decide
 * whether a call fits, then the lambda pulls the arguments out of the LuaCall by position and
 * calls the instance. Where the declared kind is looser than what the member needs, the helpers at
 * the end check the actual argument and throw LuaArgumentException. Results go back to the script
 * through Return or ReturnObject.
 */
using Quillbrook.Engine.Assets;
using Quillbrook.Engine.Audio;
using Quillbrook.Engine.Scenes;
using Quillbrook.Engine.Text;
using Quillbrook.Lua;
using Quillbrook.Lua.Binding;

namespace Quillbrook.Shell.Scripting;

// GameRoot's members for scripts: one entry per form, in the order a call tries them.
public static partial class ShellScriptSurface
{
    /// <summary>
    /// Shorthands for the parameter kinds that recur in the entries below. They only describe what
    /// a form accepts; the lambda beside them must read the same position with the matching getter,
    /// such as Text with c.String.
    /// </summary>
    private static readonly LuaParam Text = LuaParam.String;
    private static readonly LuaParam Int = LuaParam.Integer;
    private static readonly LuaParam Bool = LuaParam.Boolean;
    /// <summary>
    /// Used where a function is mandatory, which is why those lambdas call c.Function(i)! without a
    /// check. A callback that may be nil or left out is declared as Any and read with
    /// OptionalFunction instead.
    /// </summary>
    private static readonly LuaParam Fn = LuaParam.Function;

    /// <summary>
    /// Positions count from 0 and leave out the instance, so c.Int(1, 1) in PlaySound reads the
    /// second argument, level, and falls back to 1. PlaySound("hit") thus reaches the text form and
    /// plays "hit" at level 1. Such a default stands twice, as text in Default and as a value in
    /// the getter; change both together. The order of forms with the same name matters too: object
    /// parameters accept nil, so AddBtnListener(nil, f) is taken by the SceneObject form, which
    /// comes before the SceneNode one.
    /// </summary>
    private static void RegisterGameRoot(LuaRuntime lua)
    {
        // Instance is read inside the lambda on each access, so scripts get the GameRoot current
        // at that moment, not the one present at registration. Scripts may assign Instance,
        // QnVtFont and DefaultHeadSprite, whereas CurLanguage has only a getter. The returned
        // builder is kept in root so that the groups below extend this same class entry.
        var root = lua.RegisterClass<GameRoot>(nameof(GameRoot))
            .StaticProperty(
                "Instance",
                c => c.ReturnObject(GameRoot.Instance),
                c => GameRoot.Instance = c.Object<GameRoot>(0),
                LuaParam.Object<GameRoot>())
            .Property("QnVtFont", (g, c) => c.ReturnObject(g.QnVtFont), (g, c) => g.QnVtFont = c.Object<FontAsset>(0), LuaParam.Object<FontAsset>())
            .Property("DefaultHeadSprite", (g, c) => c.ReturnObject(g.DefaultHeadSprite), (g, c) => g.DefaultHeadSprite = c.Object<Sprite>(0), LuaParam.Object<Sprite>())
            .Property("CurLanguage", (g, c) => c.Return(g.CurLanguage));

        // Battle relay.
        root.Method("InitPlayerInfoPanel", (g, c) => g.InitPlayerInfoPanel(c.String(0)!, c.String(1)!), Text, Text)
            .Method("ReqUpdateScore", (g, c) => g.ReqUpdateScore(c.Int(0), c.Int(1), c.Int(2), c.String(3, "0")!), Int.Named("score"), Int.Named("count"), Int.Named("status"), Text.Named("msg").Default("\"0\""))
            .Method("SendGameOverMsg", (g, c) => g.SendGameOverMsg(c.String(0)!), Text)
            .Method("ErrorReqOver", (g, c) => g.ErrorReqOver(c.String(0)!), Text)
            .Method("SetGameAssetsPath", (g, c) => g.SetGameAssetsPath(c.String(0)), Text)
            .Method("GamePause", (g, c) => g.GamePause(OptionalText(c, 0, "GamePause")), LuaParam.Any.Named("msg").Default("nil"))
            .Method("CheckNetWorkConnect", (g, _) => g.CheckNetWorkConnect())
            .Method("GetSelfSeverTime", (g, _) => g.GetSelfSeverTime())
            .Method("GetTime", (g, _) => g.GetTime());

        // Sound.
        root.Method("SetGameSound", (g, c) => g.SetGameSound(c.Bool(0)), Bool)
            .Method("SetGameSound", (g, c) => g.SetGameSound(c.String(0)!), Text)
            .Method("LuaSetGameSound", (g, c) => g.LuaSetGameSound(c.Bool(0)), Bool)
            .Method("GetSoundEnable", (g, c) => c.Return(g.GetSoundEnable()))
            .Method("PlayMusic", (g, c) => g.PlayMusic(c.String(0)!), Text)
            .Method("PlayMusic", (g, c) => g.PlayMusic(c.Object<SoundClip>(0)), LuaParam.Object<SoundClip>())
            .Method("PlaySound", (g, c) => g.PlaySound(c.String(0)!, c.Int(1, 1)), Text.Named("clip"), Int.Named("level").Default("1"))
            .Method("PlaySound", (g, c) => g.PlaySound(c.Object<SoundClip>(0), c.Int(1, 1)), LuaParam.Object<SoundClip>().Named("clip"), Int.Named("level").Default("1"))
            .Method("StopMusic", (g, _) => g.StopMusic());

        // Screen and widgets.
        root.Method("ShowOrHideBannerAd", (g, c) => g.ShowOrHideBannerAd(c.Bool(0, true)), Bool.Named("show").Default("true"))
            .Method("GetBannerHeight", (g, c) => c.Return(g.GetBannerHeight(c.Float(0))), LuaParam.Number)
            .Method("SetSafeTop", (g, c) => g.SetSafeTop(c.Object<SceneNode>(0)!, c.Bool(1, false)), LuaParam.Object<SceneNode>(), Bool.Named("top").Default("false"))
            .Method("GetSafeBottom", (g, c) => c.Return(g.GetSafeBottom()))
            .Method("AddBtnListener", (g, c) => g.AddBtnListener(c.Object<SceneObject>(0), c.Function(1)!.ToAction<SceneObject>()), LuaParam.Object<SceneObject>(), Fn)
            .Method("AddBtnListener", (g, c) => g.AddBtnListener(c.Object<SceneNode>(0), c.Function(1)!.ToAction<SceneNode>()), LuaParam.Object<SceneNode>(), Fn)
            .Method("InitPanelFont", (g, c) => g.InitPanelFont(Required(c.Object<SceneNode>(0), "InitPanelFont"), c.Bool(1, false)), LuaParam.Object<SceneNode>(), Bool.Named("bold").Default("false"));

        // Battle values.
        root.Method("GetTotalTime", (g, c) => c.Return(g.GetTotalTime()))
            .Method("GetStartLevel", (g, c) => c.Return(g.GetStartLevel()))
            .Method("SetStartLevel", (g, c) => g.SetStartLevel(c.Int(0)), Int)
            .Method("GetBattleType", (g, c) => c.Return(g.GetBattleType()))
            .Method("GetAssetsVersion", (g, c) => c.Return(g.GetAssetsVersion()))
            .Method("GetServerVersion", (g, c) => c.Return(g.GetServerVersion()))
            .Method("GetGameType", (g, c) => c.Return(g.GetGameType()))
            .Method("GetGameId", (g, c) => c.Return(g.GetGameId()))
            .Method("GetGameStatus", (g, c) => c.Return(g.GetGameStatus()))
            .Method("BattleVersion", (g, c) => c.Return(g.BattleVersion()));

        // User, adverts, HTTP, encryption.
        root.Method("GetUserInfo", (g, c) => c.Return(g.GetUserInfo()))
            .Method("UpdateUserAssets", (g, c) => g.UpdateUserAssets(OptionalText(c, 0, "UpdateUserAssets")), LuaParam.Any)
            .Method(
                "ShowRewardAd",
                (g, c) => g.ShowRewardAd(OptionalFunction(c, 0, "ShowRewardAd")?.ToAction(), OptionalFunction(c, 1, "ShowRewardAd")?.ToAction()),
                LuaParam.Any.Named("success"),
                LuaParam.Any.Named("failed").Optional)
            .Method("HttpGet", (g, c) => g.HttpGet(c.String(0)!, c.Bool(1), c.Function(2)!.ToAction<string>()), Text, Bool, Fn)
            .Method(
                "HttpGet",
                (g, c) => g.HttpGet(c.String(0)!, c.String(1)!, c.String(2)!, c.Bool(3), c.Function(4)!.ToAction<string>()),
                Text, Text, Text, Bool, Fn)
            .Method(
                "HttpPost",
                (g, c) => g.HttpPost(c.String(0)!, c.String(1)!, c.Bool(2), c.String(3)!, c.Function(4)!.ToAction<string>()),
                Text, Text, Bool, Text, Fn)
            .Method("AESEncrypt", (g, c) => c.Return(g.AESEncrypt(c.String(0)!)), Text)
            .Method("AESDecrypt", (g, c) => c.Return(g.AESDecrypt(c.String(0)!)), Text);
    }

    // A text argument that may also be nil or left out; any other kind fails the call like a misfit form.
    private static string? OptionalText(LuaCall c, int i, string member) => c.TypeOf(i) switch
    {
        LuaType.None or LuaType.Nil => null,
        LuaType.String => c.String(i),
        _ => throw LuaArgumentException.InvalidArguments(nameof(GameRoot), member),
    };

    /// <summary>
    /// Any lets every kind past the form check, so the real check happens here. ShowRewardAd(f) has
    /// nothing at position 1: TypeOf gives None, the result is null, and the caller's ?. skips
    /// ToAction, passing null as the failed action. ShowRewardAd(5) gets as far as the lambda and
    /// is refused here, with an error naming GameRoot and the member.
    /// </summary>
    private static LuaFunctionRef? OptionalFunction(LuaCall c, int i, string member) => c.TypeOf(i) switch
    {
        LuaType.None or LuaType.Nil => null,
        LuaType.Function => c.Function(i),
        _ => throw LuaArgumentException.InvalidArguments(nameof(GameRoot), member),
    };

    // Object parameters let nil through; members that need the object refuse it like a misfit form.
    private static T Required<T>(T? value, string member)
        where T : class => value ?? throw LuaArgumentException.InvalidArguments(nameof(GameRoot), member);
}
