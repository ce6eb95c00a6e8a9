/*
 * Offers two ways on after a lost connection: the retry button restarts the network service, and
 * the return button asks the host to close the game window. OnStart binds the parts, attaches both
 * actions and sets the texts.
 */
using Quillbrook.Engine.Logging;
using Quillbrook.Engine.UI;
using Quillbrook.Shell.Host;
using Quillbrook.Shell.Net;

namespace Quillbrook.Shell.Battle;

/// <summary>The network-failure window: reconnect, or return to the host.</summary>
public class OverFailWnd : WindowRoot
{
    public Button? ReTryBtn;
    public Button? ReturnBtn;
    public Label? DisconnectionTxt;
    public Label? ReconnectTxt;
    public Label? ReturnTxt;

    /// <inheritdoc />
    protected override void BindParts()
    {
        ReTryBtn ??= WindowParts.Get<Button>(Node, "ReTryBtn");
        ReturnBtn ??= WindowParts.Get<Button>(Node, "ReturnBtn");
        DisconnectionTxt ??= WindowParts.Get<Label>(Node, "DisconnectionTxt");
        ReconnectTxt ??= WindowParts.Get<Label>(Node, "ReTryBtn/Text");
        ReturnTxt ??= WindowParts.Get<Label>(Node, "ReturnBtn/Text");
    }

    protected override void OnStart()
    {
        // Must come first: the calls below skip a null part silently, so an unbound button would
        // stay without its action.
        Bind();
        ReTryBtn?.OnClick.AddListener(Retry);
        ReturnBtn?.OnClick.AddListener(() => QnClient.CloseClientGameWindow(null));
        SetText(DisconnectionTxt, Constant.DisconnectionText);
        SetText(ReconnectTxt, Constant.ReconnectText);
        SetText(ReturnTxt, Constant.ReturnText);
    }

    private void Retry()
    {
        Log.Error("尝试重连");
        NetSvc.Instance?.InitNet();
        // Hidden as soon as the attempt is started, without waiting to learn whether it succeeds.
        SetActive(Object, false);
    }
}
