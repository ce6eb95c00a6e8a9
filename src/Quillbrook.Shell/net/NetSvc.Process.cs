using System.Text;
using Quillbrook.Engine.Logging;
using Quillbrook.Shell.Battle;
using Quillbrook.Shell.Host;
using Quillbrook.Shell.Services;
using Quillbrook.Wire;

namespace Quillbrook.Shell.Net;

public partial class NetSvc
{
    /// <summary>Received bodies in the debug log are cut to this many bytes (their full length is given).</summary>
    public const int LoggedBodyBytes = 4096;

    /// <summary>Handles one received message on the main thread, under the network lock.</summary>
    /// <remarks>
    /// Everything the message carries is read and checked first; only a message read whole changes state
    /// (and counts as a sign of life). A malformed one throws and changes nothing, as if it never came.
    /// </remarks>
    /// <exception cref="InvalidDataException">The body is not JSON or a record in it cannot be read.</exception>
    /// <exception cref="KeyNotFoundException">A data item the code needs is missing.</exception>
    /// <exception cref="FormatException">A number item is not an integer.</exception>
    public void ProcessMsg(RspMsg msg)
    {
        if (IsDebugRun)
        {
            // Relayed score bodies may carry the opponent's token: it is masked like on the send side.
            Log.Info($"游戏状态:{GameRoot.gameStatus}；收到消息:{WireJson.ForLog(msg.mainMsg, LoggedBodyBytes)}");
        }

        var text = Encoding.UTF8.GetString(msg.mainMsg);
        Action? apply = null;
        switch (msg.rspType)
        {
            case CMD.ReqSyncGameScore:
                var score = WireJson.Read<ReqUpdateScore>(text);
                apply = () => GameRoot.Instance?.RspUpdateScore(score);
                break;
            case CMD.BindCodeMsg:
                apply = ReadCode(WireJson.Read<RspBindCodeMsg>(text));
                break;
        }

        checkConnectTimer = 0;
        apply?.Invoke();
    }

    // Reads what a code needs and returns what it does, or null for a code that does nothing.
    private Action? ReadCode(RspBindCodeMsg r)
    {
        var d = r.data;
        switch (r.code)
        {
            case ResultCode.Time:
                var nowText = WireJson.TextOf(WireJson.Item(d, "nowTime"));
                var now = long.TryParse(nowText, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var t) ? t : 0;
                return () => GameRoot.Instance?.SetTime(now);
            case ResultCode.InvalidSign:
                return static () => QnClient.CloseClientGameWindow("无效签名");
            case ResultCode.LoginOk:
                return LoginAccepted;
            case ResultCode.LoginOkUnfinishedBattle:
                return static () => Log.Info("登录成功,存在未完成对局");
            case ResultCode.RoomNotFound:
                return static () => Log.Error("房间不存在");
            case ResultCode.BattleOver:
                {
                    var over = ReadBattleOver(d, out var assets);
                    return () =>
                    {
                        GameRoot.gameStatus = GameStatus.isOver;
                        GameRoot.Instance?.RspUpdateOverWnd(over);
                        QnUserInfo.UpdateUserAssets(assets);
                    };
                }

            case ResultCode.SettleTooLate:
                return () =>
                {
                    Log.Error("超过申请结算时限");
                    if (GameRoot.gameStatus != GameStatus.isOver)
                    {
                        StartRoutine(ForceReqOver());
                    }
                };
            case ResultCode.BattleOverQuit:
                {
                    var over = ReadBattleOver(d, out var assets);
                    return () =>
                    {
                        GameRoot.gameStatus = GameStatus.isOver;
                        var root = GameRoot.Instance;
                        if (GameRoot.UserInfo is { } me && over.winner == me.uid)
                        {
                            root?.RspUpdateOverWnd_oppoQuit(over);
                        }
                        else
                        {
                            root?.RspUpdateOverWnd(over);
                        }

                        QnUserInfo.UpdateUserAssets(assets);
                    };
                }

            case ResultCode.CloseGame:
                return static () => QnClient.CloseClientGameWindow("");
            case ResultCode.MatchFound:
                {
                    var match = WireJson.Read<RspMatch>(WireJson.TextOf(WireJson.Item(d, "battleInfo")));
                    var startLevel = WireJson.IntOf(WireJson.Item(d, "startLevel"));
                    var assets = GameRoot.GameType == 1 ? WireJson.TextOf(WireJson.Item(d, "userInfo")) : null;
                    return () =>
                    {
                        GameRoot.gameStatus = GameStatus.inMatchSuccess;
                        GameRoot.Instance?.RspMatchSuccess(match);
                        GameRoot.startLevel = startLevel;
                        if (assets is not null)
                        {
                            QnUserInfo.UpdateUserAssets(assets);
                        }
                    };
                }

            case ResultCode.MatchStarted:
                return static () => GameRoot.Instance?.RspMatchStart();
            case ResultCode.MatchRefusedUnfinished:
                return static () => GameRoot.Instance?.RspMatchSetTips("有未完成的对局,请稍后再试", false);
            case ResultCode.AllReady:
                var ready = new RspMatchReady
                {
                    totalTime = WireJson.IntOf(WireJson.Item(d, "totalTime")),
                    startTime = WireJson.Int64Of(WireJson.Item(d, "startTime")),
                    battleStatus = WireJson.IntOf(WireJson.Item(d, "battleStatus")),
                };
                return () => GameRoot.Instance?.RspMatchAllReady(ready);
            case ResultCode.MatchCancelled:
                return static () => MatchSys.cancelMatchSuccess = true;
            default:
                return null;
        }
    }

    private void LoginAccepted()
    {
        if (GameRoot.gameStatus == GameStatus.inCalcOver)
        {
            SendMsg(MyTools.MsgToBytes(new ReqOverCalc
            {
                msg = "0",
                roomId = MatchSys.roomId,
                exceptionMsg = 1,
                token = GameRoot.UserToken,
                battleDataInfo = GameRoot.startLevel,
            }));
        }
        else if (GameRoot.gameStatus == GameStatus.inLogin)
        {
            GameRoot.gameStatus = GameStatus.inMatch;
        }
    }

    // The result of 20082 and 20084, and the assets text that goes with it.
    private static RspBattleOver ReadBattleOver(Dictionary<string, object?>? d, out string assets)
    {
        var over = WireJson.Read<RspBattleOver>(WireJson.TextOf(WireJson.Item(d, "battleOverInfo")));
        assets = WireJson.TextOf(WireJson.Item(d, "userInfo"));
        return over;
    }
}
