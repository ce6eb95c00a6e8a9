/*
 * Holds the shell's display texts as shared static fields that Fill overwrites in one pass. Init
 * chooses the language by asking the current GameRoot, whose boot calls it after setting the
 * instance; with no root the comparison is false and the texts come out in English. Calling Fill
 * again switches the fields, but not labels that were already given a text.
 */
namespace Quillbrook.Shell;

/// <summary>The shell's own texts in the language chosen at boot; empty until <see cref="Init"/> runs.</summary>
public static class Constant
{
    /// <summary>
    /// Plain fields rather than constants, because the language is known only at run time; a copy
    /// taken before Init stays empty.
    /// </summary>
    public static string StartMatchText = "";
    public static string MatchingText = "";
    public static string MatchSuccessText = "";
    public static string CommonMatchText = "";
    public static string CaptureGoldMatchText = "";
    public static string QuitTipsText = "";
    public static string OpponentQuitText = "";
    public static string SettlementtingText = "";
    public static string YourRewardText = "";
    public static string QuitText = "";
    public static string ContinueText = "";
    public static string DisconnectionText = "";
    public static string ReconnectText = "";
    public static string ReturnText = "";
    public static string YouText = "";
    public static string OpponentText = "";
    public static string MatchDisConnectText = "";
    public static string CancelMatchText = "";

    /// <summary>Fills every text in Chinese when the root's language is "Chinese", in English otherwise.</summary>
    public static void Init() => Fill(GameRoot.Instance?.CurLanguage == "Chinese");

    /// <summary>Fills every text in the given language.</summary>
    public static void Fill(bool chinese)
    {
        StartMatchText = chinese ? "连接中···" : "Connecting...";
        MatchingText = chinese ? "匹配中···" : "Matching...";
        MatchSuccessText = chinese ? "匹配成功" : "Match Success";
        // The ticket and coins names match the launch record's battle kinds, where 1 is coins.
        CommonMatchText = chinese ? "普通对决" : "Ticket Battle";
        CaptureGoldMatchText = chinese ? "夺金对决" : "Coins Battle";
        // The line break is part of the text, so the label needs room for two lines.
        QuitTipsText = chinese ? "中途退出将会输掉游戏\r\n确认退出吗" : "Quitting now will fail\r\n Are you sure";
        // The battle setup puts this into the tips window, so Fill has to run before that.
        OpponentQuitText = chinese ? "对手逃跑了,你获得了胜利" : "Your opponent runs away and you win";
        // The same text in both languages, so the flag plays no part.
        SettlementtingText = "Settlementing";
        YourRewardText = chinese ? "你的奖励:" : "You Get:";
        QuitText = chinese ? "退出" : "Quit";
        ContinueText = chinese ? "继续游戏" : "Continue";
        DisconnectionText = chinese ? "网络连接失败" : "Network connection failed";
        ReconnectText = chinese ? "重连" : "Reconnect";
        ReturnText = chinese ? "返回首页" : "Return Home";
        YouText = chinese ? "你" : "You";
        OpponentText = chinese ? "对手" : "Player";
        MatchDisConnectText = chinese ? "网络连接失败,请退出重试" : "Network connection failed, please exit and try again";
        CancelMatchText = chinese ? "正在取消,请稍等..." : "Canceling, please wait...";
    }
}
