namespace Quillbrook.Shell;

// The members meant for the mini-game's scripts.
public partial class GameRoot
{
    /// <summary>Asks the host to show (or hide) its banner advert.</summary>
    public void ShowOrHideBannerAd(bool isShow = true) => JavaGameMessageManager.Call("showOrHideBannerAd", isShow);

    /// <summary>Switches the game sound on or off.</summary>
    public void SetGameSound(bool enable)
    {
        if (soundSvc is not null)
        {
            soundSvc.soundEnable = enable;
            soundSvc.SetSoundEnable(enable);
        }
    }
}
