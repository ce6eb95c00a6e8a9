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
    public readonly Queue<RspMsg> msgQue = new();
    public PESocket<ClientSession, GameMsg>? client;

    private static Action<string, int>? s_engineLogSink;

    // Notices from I/O threads, and a spare list swapped in while they are delivered.
    private List<Notice> _notices = [];
    private List<Notice> _delivering = [];
    private int _mainThread = Environment.CurrentManagedThreadId;

    private enum NoticeKind
    {
        ReConnect,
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

    public void InitNet()
    {
        if (isGameOver)
        {
            return;
        }

        inReConnect = true;
        Instance ??= this;
        _mainThread = Environment.CurrentManagedThreadId;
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

    /// <summary>Queues a received body (I/O thread); the packet is also a sign that the connection is back.</summary>
    public void AddNetpkg(byte[] bytes, CMD cmd)
    {
        lock (obj)
        {
            _notices.Add(new Notice(NoticeKind.ReConnect, null));
            msgQue.Enqueue(new RspMsg { rspType = cmd, mainMsg = bytes });
        }
    }

    public void GetSeverTime() => SendMsg(Services.MyTools.MsgToBytes(new ReqBindCodeMsg { code = ResultCode.Time }));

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
                var msg = msgQue.Dequeue();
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

            if (failed)
            {
                return;
            }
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
        if (Environment.CurrentManagedThreadId == _mainThread)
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
                case NoticeKind.ReConnect:
                    GameRoot.Instance?.OnReConnect();
                    break;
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
