using System.Collections;
using System.Globalization;
using Quillbrook.Engine.Http;
using Quillbrook.Engine.Logging;
using Quillbrook.Engine.Routines;
using Quillbrook.Shell.Battle;
using Quillbrook.Shell.Host;
using Quillbrook.Wire;

namespace Quillbrook.Shell.Net;

public partial class NetSvc
{
    /// <summary>The latest forced-settlement request.</summary>
    public HttpRequest? webReqOver;

    /// <summary>A script GET: the answer's body, or the empty text on failure, goes to the callback.</summary>
    public void HttpGet(string url, string? queryName, string? queryValue, bool hasToken, Action<string>? callBack) =>
        StartRoutine(GetRoutine(url, queryName, queryValue, hasToken, callBack));

    public void HttpGet(string url, bool hasToken, Action<string>? callBack) => HttpGet(url, "", "", hasToken, callBack);

    /// <summary>A script POST of one form field "param" holding <paramref name="bodyJson"/>.</summary>
    public void HttpPost(string url, string contentTypeValue, bool takeToken, string bodyJson, Action<string>? callBack) =>
        StartRoutine(PostRoutine(url, contentTypeValue, takeToken, bodyJson, callBack));

    private IEnumerator GetRoutine(string url, string? queryName, string? queryValue, bool hasToken, Action<string>? callBack)
    {
        // The caller brings "?" and "=": the parts are joined as they are.
        var address = string.IsNullOrEmpty(queryName) ? url : url + queryName + queryValue;
        using var request = ScriptRequest(HttpRequest.Get(address), hasToken);
        if (request is null)
        {
            callBack?.Invoke("");
            yield break;
        }

        if (HttpDebugLog)
        {
            Log.Info("HttpGet 请求地址:" + address);
        }

        request.Send();
        while (!request.IsDone)
        {
            yield return null;
        }

        callBack?.Invoke(ResultText(request));
    }

    private IEnumerator PostRoutine(string url, string contentTypeValue, bool takeToken, string bodyJson, Action<string>? callBack)
    {
        var post = HttpRequest.PostForm(url, [new("param", bodyJson)]);
        try
        {
            post.SetHeader("Content-Type", contentTypeValue);
        }
        catch (ArgumentException e)
        {
            Log.Error("HttpPost: " + e.Message);
            post.Dispose();
            callBack?.Invoke("");
            yield break;
        }

        using var request = ScriptRequest(post, takeToken);
        if (request is null)
        {
            callBack?.Invoke("");
            yield break;
        }

        request.Send();
        while (!request.IsDone)
        {
            yield return null;
        }

        callBack?.Invoke(ResultText(request));
    }

    /// <summary>The routine that asks the battle-record service for the battle's result; the caller starts it.</summary>
    public IEnumerator ForceReqOver()
    {
        if (isGameOver)
        {
            yield break;
        }

        var address = ShellSettings.Current.RecordServiceAddress + "/battle/record/checkStatus?battleId="
            + MatchSys.roomId.ToString(CultureInfo.InvariantCulture);
        if (!CarriesTokenSafely(address))
        {
            // The user token must not cross the network in the clear: plain HTTP only to this machine.
            Log.Error("战绩服务地址必须使用HTTPS: " + ShellSettings.Current.RecordServiceAddress);
            GameRoot.Instance?.OnDisConnect();
            yield break;
        }

        if (!TokenFitsHeader())
        {
            GameRoot.Instance?.OnDisConnect();
            yield break;
        }

        // Each run keeps its own request: a later run replaces webReqOver but not this one.
        using var request = HttpRequest.Get(address);
        webReqOver = request;
        request.SetSecretHeader("token", GameRoot.UserToken);
        ApplyCaps(request);
        request.Timeout = TimeSpan.FromSeconds(ShellSettings.Current.RecordServiceTimeoutSeconds);
        if (HttpDebugLog)
        {
            Log.Info("未收到结算结果,请求战绩地址:" + address);
        }

        request.Send();
        while (!request.IsDone)
        {
            yield return null;
        }

        if (request.IsNetworkError || request.StatusCode >= 400)
        {
            if (HttpDebugLog)
            {
                Log.Error(request.Error ?? "");
            }

            GameRoot.Instance?.OnDisConnect();
            yield break;
        }

        GameRoot.gameStatus = GameStatus.isOver;
        var text = request.Text;
        if (HttpDebugLog)
        {
            Log.Info("收到请求结果：" + text);
        }

        ReadSettlement(text);
    }

    /// <summary>Turns the record service's answer into the result the result window shows.</summary>
    private static void ReadSettlement(string text)
    {
        try
        {
            var answer = WireJson.Read<RspBindCodeMsg>(text);
            if (answer.code != 1)
            {
                QnClient.CloseClientGameWindow("结算异常：" + answer.code.ToString(CultureInfo.InvariantCulture));
                return;
            }

            GameRoot.gameStatus = GameStatus.isOver;
            var finish = WireJson.Read<RspOverTimeFinish>(WireJson.TextOf(WireJson.Item(answer.data, "battleInfo")));
            var own = finish.winner == GameRoot.UserInfo?.uid;
            var over = new RspBattleOver
            {
                winner = finish.winner,
                winnerScore = finish.winnerScore,
                loserScore = finish.loserScore,
                gold = own ? finish.winnerGold : finish.loserGold,
                ticket = own ? finish.winnerTicket : finish.loserTicket,
                trophy = own ? finish.winnerTrophy : finish.loserTrophy,
            };
            GameRoot.Instance?.RspUpdateOverWnd(over);
            QnUserInfo.UpdateUserAssets(WireJson.TextOf(WireJson.Item(answer.data, "userInfo")));
        }
        catch (Exception e)
        {
            if (HttpDebugLog)
            {
                Log.Error(e.StackTrace + "\r\n" + e.Message);
            }

            QnClient.CloseClientGameWindow("请求结算异常");
        }
    }

    /// <summary>Asks for settlement over the connection and shows the settlement error when there is none.</summary>
    public IEnumerator CheckNetWorkConnect()
    {
        GameRoot.Instance?.SendGameOverMsg("0");
        if (!IsConnect())
        {
            Log.Info("网络连接失败");
            GameRoot.Instance?.ShowOverError("连接失败,结算错误");
        }

        yield return Wait.EndOfFrame;
    }

    // A script request with the caps of the settings and, when asked, the token; null (logged) when the token
    // may not go to that address or cannot travel in a header. The request is released when refused.
    private static HttpRequest? ScriptRequest(HttpRequest request, bool withToken)
    {
        ApplyCaps(request);
        request.Timeout = TimeSpan.FromSeconds(ShellSettings.Current.HttpTimeoutSeconds);
        if (!withToken)
        {
            return request;
        }

        if (!CarriesTokenSafely(request.Url))
        {
            Log.Error("请求携带token必须使用HTTPS: the user token goes only over https:// or to this machine; refused for "
                + (Uri.TryCreate(request.Url, UriKind.Absolute, out var uri) ? uri.GetLeftPart(UriPartial.Authority) : "a malformed address"));
            request.Dispose();
            return null;
        }

        if (!TokenFitsHeader())
        {
            request.Dispose();
            return null;
        }

        request.SetSecretHeader("token", GameRoot.UserToken);
        return request;
    }

    private static void ApplyCaps(HttpRequest request)
    {
        request.MaxWireBytes = ShellSettings.Current.HttpMaxResponseBytes;
        request.MaxBytes = ShellSettings.Current.HttpMaxDecodedBytes;
    }

    private static string? s_checkedToken;
    private static bool s_tokenFits;

    /// <summary>True when the user token can travel as a header; checked once per token, with one error line when it cannot.</summary>
    public static bool TokenFitsHeader()
    {
        var token = GameRoot.UserToken ?? "";
        if (ReferenceEquals(token, s_checkedToken) || token == s_checkedToken)
        {
            return s_tokenFits;
        }

        var problem = HttpRequest.HeaderValueProblem(token);
        s_tokenFits = problem is null;
        s_checkedToken = token;
        if (problem is not null)
        {
            Log.Error($"用户token无法作为HTTP头发送: {problem}; requests that carry it are not sent");
        }

        return s_tokenFits;
    }

    // The debug-only lines of the HTTP routines (the token never reaches them).
    private static bool HttpDebugLog => GameRoot.Instance?.isDebug == true;

    /// <summary>True for an HTTPS address, or a plain HTTP one on the loopback interface (the development server).</summary>
    public static bool CarriesTokenSafely(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback));

    private static string ResultText(HttpRequest request)
    {
        if (request.IsNetworkError || request.StatusCode >= 400)
        {
            if (HttpDebugLog)
            {
                Log.Error(request.Error ?? "");
            }

            return "";
        }

        return request.Text;
    }
}
