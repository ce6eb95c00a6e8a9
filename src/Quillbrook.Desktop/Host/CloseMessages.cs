using System.Text;

namespace Quillbrook.App.Host;

/// <summary>
/// Every message the shell can close a run with (what it hands the host's gameRunError), with its meaning in plain
/// English. The shell's texts are fixed; the desktop tools add the gloss when they say why a run ended.
/// </summary>
public static class CloseMessages
{
    /// <summary>One closing message: its exact text, or the fixed start of a text that goes on with a detail.</summary>
    public sealed record Entry(string Text, bool IsPrefix, string Meaning, string Detail = "");

    /// <summary>The table, in the order a run meets them.</summary>
    public static IReadOnlyList<Entry> All { get; } =
    [
        new("启动参数为空字符串", false, "the host passed an empty launch record"),
        new("解析启动参数失败", false, "the launch record is not a JSON object of the expected fields"),
        new("启动参数为空", false, "there is no launch record"),
        new(" Vessa File No Found:", true, "the package folder named by gameAssetsPath has no config.txt", "the path looked at"),
        new("用户信息为空", false, "the host returned no user record"),
        new("解析用户信息失败", false, "the host's user record is not a JSON record"),
        new("IP地址为空", false, "the package is a battle (game id up to 1000) and the launch record names no battle server (ip)"),
        new("无效签名", false, "the battle server refused the launch record's signature (code 223)"),
        new("Vessa Read file failed:", true, "config.txt cannot be read or has a bad line", "the reason"),
        new("Vessa LoadAssetBundle Fail:", true, "a bundle named in config.txt cannot be loaded", "the reason"),
        new("luaBundle=null", false, "the package's script bundle did not load"),
        new("FileNotFound:", true, "a script named in config.txt is not in the script bundle", "the script name"),
        new("LoadLuaFileFail:", true, "the scripts could not be written to the data directory's Lua folder", "the reason"),
        new("加载游戏失败", false, "the main script failed to load or run (a syntax error, a runtime error or more memory than the limit)"),
        new("执行LuaString出错", false, "a piece of Lua the shell ran raised an error"),
        new("结算异常：", true, "the battle-record service answered the settlement query with a code other than 1", "the code"),
        new("请求结算异常", false, "the settlement query to the battle-record service failed"),
    ];

    /// <summary>
    /// What an empty close means: no error was reported. The pause dialog's quit, the matchmaking window giving up,
    /// the network-failure window's return button, or the server dropping the room (code 30010).
    /// </summary>
    public const string EmptyMeaning =
        "the run was closed without an error: a quit from the pause dialog, the matchmaking window giving up, the network-failure window's return button, or the server dropping the room (code 30010)";

    /// <summary>The meaning of a message the shell sent; a text outside the table is a failure's own description.</summary>
    public static string Gloss(string? message)
    {
        if (string.IsNullOrEmpty(message))
        {
            return EmptyMeaning;
        }

        foreach (var entry in All)
        {
            if (entry.IsPrefix ? message.StartsWith(entry.Text, StringComparison.Ordinal) : message == entry.Text)
            {
                return entry.Meaning;
            }
        }

        return "a failure inside the shell or in a host call during the boot (the message is the failure's own description)";
    }

    /// <summary>The line before the generated table in docs/authoring.md.</summary>
    public const string DocBegin = "<!-- close-messages:begin (generated from App/Host/CloseMessages.cs by `quillbrook api --authoring-doc docs/authoring.md`) -->";

    /// <summary>The line after it.</summary>
    public const string DocEnd = "<!-- close-messages:end -->";

    /// <summary>The table as Markdown, for the authoring guide.</summary>
    public static string Markdown()
    {
        var sb = new StringBuilder();
        sb.Append("| message | meaning |\n|---|---|\n");
        foreach (var e in All)
        {
            sb.Append("| `").Append(e.Text.TrimStart()).Append('`').Append(e.Text.StartsWith(' ') ? " (after a space)" : string.Empty);
            if (e.IsPrefix)
            {
                sb.Append(" + ").Append(e.Detail);
            }

            sb.Append(" | ").Append(e.Meaning).Append(" |\n");
        }

        sb.Append("| (empty: no gameRunError) | ").Append(EmptyMeaning).Append(" |\n");
        sb.Append("| anything else | a failure inside the shell or in a host call during the boot; the text is the failure's own description |\n");
        return sb.ToString();
    }
}
