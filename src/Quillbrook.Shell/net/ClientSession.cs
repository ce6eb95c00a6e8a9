using Quillbrook.Wire;

namespace Quillbrook.Shell.Net;

/// <summary>The client's session: logs in on connect, queues what arrives, reports a lost connection.</summary>
public class ClientSession : PESession<GameMsg>
{
    protected override void OnConnected()
    {
        PETool.LogMsg("连接到服务器成功", LogLevel.None);
        GameRoot.Instance?.BindTokenToServer();
    }

    protected override void OnReciveMsg(byte[] msg, CMD rspType)
    {
        var net = NetSvc.Instance;
        if (net is not null && !net.AddNetpkg(msg, rspType))
        {
            // A peer that sends faster than the shell handles is broken: it goes the way of a lost connection.
            net.SessionLost(this);
            Clear();
        }
    }

    protected override void OnDisConnected()
    {
        PETool.LogMsg("服务器断开", LogLevel.None);
        NetSvc.Instance?.SessionLost(this);
    }
}
