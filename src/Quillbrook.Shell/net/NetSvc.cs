using Quillbrook.Engine.Components;
using Quillbrook.Engine.Logging;
using Quillbrook.Shell.Host;
using Quillbrook.Wire;

namespace Quillbrook.Shell.Net;

/// <summary>The battle connection as the shell sees it: address, endpoint, sends, the received queue and its watch.</summary>
/// <remarks>
/// Threads: socket completions only queue (received bodies, and notices for the main thread) under
/// <see cref="obj"/>; the frame update delivers the notices, then handles at most one message.
/// </remarks>
public partial class NetSvc : Behaviour
{
    /// <summary>The network lock: guards <see cref="msgQue"/> and the notices handed to the main thread.</summary>
    public static readonly object obj = new();

    public static NetSvc? Instance;

    public int Port;
    public string IP = "";
    public bool inReConnect;
    public bool isGameOver;
    public float checkConnectTimer;
    public float checkConnectTimeDelay = 8.0f;
    public float keepLifeTimer;
    public float keepLifeTimeDelay = 2.5f;

    private byte[]? _timeRequest;

    /// <summary>Time since <see cref="InitNet"/> without an accepted login (counts only in <see cref="GameStatus.inLogin"/>).</summary>
    public float loginTimer;
    public readonly Queue<RspMsg> msgQue = new();
    public PESocket<ClientSession, GameMsg>? client;

    private static Action<string, int>? s_engineLogSink;

    // Notices from I/O threads, and a spare list swapped in while they are delivered.
    private List<Notice> _notices = [];
    private List<Notice> _delivering = [];
    // The thread that runs the frames; a notice raised on any other is handed over to it. Held as the thread itself:
    // an id can be given again to a new thread once its own has ended.
    private volatile Thread _mainThread = Thread.CurrentThread;

    // Bytes of the bodies in msgQue, under obj.
    private long _queuedBytes;

    private enum NoticeKind
    {
        DisConnect,
        Drop,
    }

    public void InitAdress(string? ip, int port)
    {
        isGameOver = false;
        if (port == 0 || string.IsNullOrEmpty(ip))
        {
            QnClient.CloseClientGameWindow("IP地址为空");
        }

        IP = ip ?? "";
        Port = port;
        if (IsDebugRun)
        {
            Log.Info($"Quillbrook 当前IP:{ip};Port:{port}");
        }
    }

    /// <summary>Makes the calling thread the one notices are delivered on: the frames' thread, after a boot on another.</summary>
    public void AdoptCurrentThread() => _mainThread = Thread.CurrentThread;

    public void InitNet()
    {
        if (isGameOver)
        {
            return;
        }

        inReConnect = true;
        Instance ??= this;
        _mainThread = Thread.CurrentThread;
        if (client is not null)
        {
            client.Close();
            client = null;
        }

        var endpoint = new PESocket<ClientSession, GameMsg>(ShellSettings.Current.MaxBodyLength);
        client = endpoint;
        endpoint.connectFailCB = onIoThread =>
        {
            if (onIoThread)
            {
                HandOver(NoticeKind.DisConnect, endpoint);
            }
            else
            {
                GameRoot.Instance?.OnDisConnect();
            }
        };
        var debug = IsDebugRun;
        endpoint.SetLog(debug, debug ? EngineLogSink : null);
        endpoint.StartAsClient(IP, Port);
        checkConnectTimer = 0;
        loginTimer = 0;
        inReConnect = false;
    }

    public void ClearNet()
    {
        if (client is not null)
        {
            Log.Info("关闭连接");
            client.Close();
            client = null;
        }

        checkConnectTimer = 0;
    }

    /// <summary>Sends a packet from <see cref="Services.MyTools.MsgToBytes"/>; without a connection it is dropped and a disconnect notice is raised.</summary>
    public void SendMsg(byte[] msg)
    {
        if (isGameOver)
        {
            return;
        }

        var endpoint = client;
        if (endpoint is null)
        {
            Log.Info("网络连接失败");
        }
        else if (endpoint.CheckSktConnect() && endpoint.session is { } session)
        {
            session.SendMsg(msg);
            return;
        }

        if (!inReConnect)
        {
            RaiseDisConnect(endpoint);
        }
    }

    public bool IsConnect() => client is { } endpoint && endpoint.CheckSktConnect();

    /// <summary>Queues a received body (I/O thread).</summary>
    /// <returns>
    /// False when the queue already holds the most messages or bytes the settings allow: the body is refused,
    /// what was queued is dropped, and the caller must treat its connection as broken.
    /// </returns>
    public bool AddNetpkg(byte[] bytes, CMD cmd)
    {
        var settings = ShellSettings.Current;
        lock (obj)
        {
            if (msgQue.Count >= settings.MaxQueuedMessages || _queuedBytes + bytes.Length > settings.MaxQueuedBytes)
            {
                Log.Error($"接收队列已满: {msgQue.Count} messages, {_queuedBytes + bytes.Length} bytes (limits {settings.MaxQueuedMessages}, {settings.MaxQueuedBytes}); the connection is dropped");
                msgQue.Clear();
                _queuedBytes = 0;
                return false;
            }

            _queuedBytes += bytes.Length;
            msgQue.Enqueue(new RspMsg { rspType = cmd, mainMsg = bytes });
            return true;
        }
    }

    /// <summary>Messages and body bytes waiting for the main thread.</summary>
    public (int Messages, long Bytes) Queued
    {
        get
        {
            lock (obj)
            {
                return (msgQue.Count, _queuedBytes);
            }
        }
    }

    /// <summary>Asks for the server's time (the keep-alive). The request never changes, so one packet serves every
    /// send (the outbox only reads it); a debug run packs each one to log it.</summary>
    public void GetSeverTime() => SendMsg(GameRoot.Instance is { isDebug: true }
        ? Services.MyTools.MsgToBytes(new ReqBindCodeMsg { code = ResultCode.Time })
        : _timeRequest ??= Services.MyTools.MsgToBytes(new ReqBindCodeMsg { code = ResultCode.Time }));

    public void GameOver()
    {
        Port = 0;
        isGameOver = true;
        IP = "";
    }

    /// <summary>A session reports its connection lost: the endpoint is dropped on the main thread, if it is still the current one.</summary>
    internal void SessionLost(ClientSession session) => HandOver(NoticeKind.Drop, session);

    protected override void OnUpdate()
    {
        DeliverNotices();
        if (msgQue.Count > 0)
        {
            var failed = false;
            lock (obj)
            {
                if (msgQue.TryDequeue(out var msg))
                {
                    _queuedBytes -= msg.mainMsg.Length;
                    try
                    {
                        ProcessMsg(msg);
                    }
                    catch (Exception e)
                    {
                        Log.Error(e.Message);
                        failed = true;
                    }
                }
            }

            if (failed)
            {
                return;
            }

            // A message that could be read shows the connection is back; one that could not counts as not received.
            GameRoot.Instance?.OnReConnect();
        }

        if (GameRoot.gameStatus is GameStatus.isOver or GameStatus.inStandAlone)
        {
            return;
        }

        var dt = Engine.Time.DeltaTime;
        keepLifeTimer += dt;
        if (keepLifeTimer >= keepLifeTimeDelay)
        {
            GetSeverTime();
            keepLifeTimer -= keepLifeTimeDelay;
        }

        checkConnectTimer += dt;
        if (checkConnectTimer >= checkConnectTimeDelay)
        {
            GameRoot.Instance?.OnDisConnect();
            checkConnectTimer = 0;
        }

        WatchLogin(dt);
    }

    // A server that accepts the connection but never accepts the login (silent, dripping, talking nonsense)
    // would hold the run in inLogin for ever: past the time-out the connection is dropped as if lost, so the
    // failed sends that follow bring up the network-failure window.
    private void WatchLogin(float dt)
    {
        if (GameRoot.gameStatus != GameStatus.inLogin || client is null)
        {
            loginTimer = 0;
            return;
        }

        loginTimer += dt;
        var limit = ShellSettings.Current.LoginTimeoutSeconds;
        if (loginTimer >= limit)
        {
            Log.Error($"登录超时: no login answer within {limit} s; the connection is dropped");
            loginTimer = 0;
            ClearNet();
        }
    }

    // A service that goes away takes its connection with it, and stops being the one packets reach.
    protected override void OnDestroy()
    {
        client?.Close();
        client = null;
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    private static bool IsDebugRun => GameRoot.Instance?.isDebug == true;

    // The engine-log sink of the layer's log: made once, reused by every endpoint.
    private static Action<string, int> EngineLogSink => s_engineLogSink ??= static (line, level) =>
    {
        switch ((LogLevel)level)
        {
            case LogLevel.None:
                Log.Info("Log:" + line);
                break;
            case LogLevel.Warn:
                Log.Warning("warn:" + line);
                break;
            case LogLevel.Error:
                Log.Error("Error:" + line);
                break;
            case LogLevel.Info:
                Log.Info("Info:" + line);
                break;
        }
    };

    private void RaiseDisConnect(object? source)
    {
        if (ReferenceEquals(Thread.CurrentThread, _mainThread))
        {
            GameRoot.Instance?.OnDisConnect();
        }
        else
        {
            HandOver(NoticeKind.DisConnect, source);
        }
    }

    private void HandOver(NoticeKind kind, object? source)
    {
        lock (obj)
        {
            _notices.Add(new Notice(kind, source));
        }
    }

    private void DeliverNotices()
    {
        if (_notices.Count == 0)
        {
            return;
        }

        lock (obj)
        {
            (_notices, _delivering) = (_delivering, _notices);
        }

        foreach (var notice in _delivering)
        {
            switch (notice.Kind)
            {
                case NoticeKind.DisConnect when IsCurrent(notice.Source):
                    GameRoot.Instance?.OnDisConnect();
                    break;
                case NoticeKind.Drop when IsCurrent(notice.Source):
                    ClearNet();
                    break;
            }
        }

        _delivering.Clear();
    }

    // A notice from an endpoint or session that has since been replaced or closed is stale.
    private bool IsCurrent(object? source) =>
        source is null || ReferenceEquals(source, client) || (client is { } c && ReferenceEquals(source, c.session));

    private readonly record struct Notice(NoticeKind Kind, object? Source);

    /// <summary>One received packet: its type and its body as received.</summary>
    public sealed class RspMsg
    {
        public CMD rspType;
        public byte[] mainMsg = [];
    }
}
