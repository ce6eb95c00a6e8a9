using System.Text;
using Quillbrook.Engine.Logging;
using Quillbrook.Shell.Battle;
using Quillbrook.Shell.Host;
using Quillbrook.Shell.Services;
using Quillbrook.Wire;

namespace Quillbrook.Shell.Net;

public partial class NetSvc
{
    /// <summary>Handles one received message on the main thread, under the network lock.</summary>
    /// <exception cref="InvalidDataException">The body is not JSON or a record in it cannot be read.</exception>
    /// <exception cref="KeyNotFoundException">A data item the code needs is missing.</exception>
    /// <exception cref="FormatException">A number item is not an integer.</exception>
    public void ProcessMsg(RspMsg msg)
    {
        checkConnectTimer = 0;
        var text = Encoding.UTF8.GetString(msg.mainMsg);
        if (IsDebugRun)
        {
            // Relayed score bodies may carry the opponent's token: it is masked like on the send side.
            Log.Info($"游戏状态:{GameRoot.gameStatus}；收到消息:{WireJson.MaskSecrets(text)}");
        }

        switch (msg.rspType)
        {
            case CMD.ReqSyncGameScore:
                GameRoot.Instance?.RspUpdateScore(WireJson.Read<ReqUpdateScore>(text));
                break;
            case CMD.BindCodeMsg:
                ProcessCode(WireJson.Read<RspBindCodeMsg>(text));
                break;
        }
    }

    private void ProcessCode(RspBindCodeMsg r)
    {
        var root = GameRoot.Instance;
        var d = r.data;
        switch (r.code)
        {
            case ResultCode.Time:
                var nowText = WireJson.TextOf(WireJson.Item(d, "nowTime"));
                root?.SetTime(long.TryParse(nowText, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var now) ? now : 0);
                break;
            case ResultCode.InvalidSign:
                QnClient.CloseClientGameWindow("无效签名");
                break;
            case ResultCode.LoginOk:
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

                break;
            case ResultCode.LoginOkUnfinishedBattle:
                Log.Info("登录成功,存在未完成对局");
                break;
            case ResultCode.RoomNotFound:
                Log.Error("房间不存在");
                break;
            case ResultCode.BattleOver:
                GameRoot.gameStatus = GameStatus.isOver;
                root?.RspUpdateOverWnd(WireJson.Read<RspBattleOver>(WireJson.TextOf(WireJson.Item(d, "battleOverInfo"))));
                QnUserInfo.UpdateUserAssets(WireJson.TextOf(WireJson.Item(d, "userInfo")));
                break;
            case ResultCode.SettleTooLate:
                Log.Error("超过申请结算时限");
                if (GameRoot.gameStatus != GameStatus.isOver)
                {
                    StartRoutine(ForceReqOver());
                }

                break;
            case ResultCode.BattleOverQuit:
                GameRoot.gameStatus = GameStatus.isOver;
                var over = WireJson.Read<RspBattleOver>(WireJson.TextOf(WireJson.Item(d, "battleOverInfo")));
                if (GameRoot.UserInfo is { } me && over.winner == me.uid)
                {
                    root?.RspUpdateOverWnd_oppoQuit(over);
                }
                else
                {
                    root?.RspUpdateOverWnd(over);
                }

                QnUserInfo.UpdateUserAssets(WireJson.TextOf(WireJson.Item(d, "userInfo")));
                break;
            case ResultCode.CloseGame:
                QnClient.CloseClientGameWindow("");
                break;
            case ResultCode.MatchFound:
                GameRoot.gameStatus = GameStatus.inMatchSuccess;
                root?.RspMatchSuccess(WireJson.Read<RspMatch>(WireJson.TextOf(WireJson.Item(d, "battleInfo"))));
                GameRoot.startLevel = WireJson.IntOf(WireJson.Item(d, "startLevel"));
                if (GameRoot.GameType == 1)
                {
                    QnUserInfo.UpdateUserAssets(WireJson.TextOf(WireJson.Item(d, "userInfo")));
                }

                break;
            case ResultCode.MatchStarted:
                root?.RspMatchStart();
                break;
            case ResultCode.MatchRefusedUnfinished:
                root?.RspMatchSetTips("有未完成的对局,请稍后再试", false);
                break;
            case ResultCode.AllReady:
                root?.RspMatchAllReady(new RspMatchReady
                {
                    totalTime = WireJson.IntOf(WireJson.Item(d, "totalTime")),
                    startTime = WireJson.Int64Of(WireJson.Item(d, "startTime")),
                    battleStatus = WireJson.IntOf(WireJson.Item(d, "battleStatus")),
                });
                break;
            case ResultCode.MatchCancelled:
                MatchSys.cancelMatchSuccess = true;
                break;
        }
    }
}
