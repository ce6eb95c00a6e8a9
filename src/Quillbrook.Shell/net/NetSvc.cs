using Quillbrook.Engine.Components;
using Quillbrook.Engine.Logging;
using Quillbrook.Shell.Host;

namespace Quillbrook.Shell.Net;

/// <summary>The battle connection as the shell sees it (first members; the connection itself comes with the network service).</summary>
public partial class NetSvc : Behaviour
{
    /// <summary>The service that started a connection; empty in a solo run.</summary>
    public static NetSvc? Instance;

    public string IP = "";
    public int Port;
    public bool isGameOver;

    /// <summary>Stores the battle server's address; an empty one closes the game window.</summary>
    public void InitAdress(string? ip, int port)
    {
        isGameOver = false;
        if (port == 0 || string.IsNullOrEmpty(ip))
        {
            QnClient.CloseClientGameWindow("IP地址为空");
        }

        IP = ip ?? "";
        Port = port;
        if (GameRoot.Instance is { isDebug: true })
        {
            Log.Info($"Quillbrook 当前IP:{ip};Port:{port}");
        }
    }

    /// <summary>Becomes the single instance and starts connecting.</summary>
    public void InitNet()
    {
        if (isGameOver)
        {
            return;
        }

        Instance ??= this;
    }

    /// <summary>Closes and drops the connection.</summary>
    public void ClearNet()
    {
    }

    /// <summary>Sends a packet; without a connection the root hears of the failure.</summary>
    public void SendMsg(byte[] msg)
    {
        if (isGameOver)
        {
            return;
        }

        Log.Info("网络连接失败");
        GameRoot.Instance?.OnDisConnect();
    }

    /// <summary>True when there is a connected endpoint.</summary>
    public bool IsConnect() => false;

    /// <summary>Marks the battle finished: the address is forgotten and every later send dropped.</summary>
    public void GameOver()
    {
        Port = 0;
        isGameOver = true;
        IP = "";
    }
}
