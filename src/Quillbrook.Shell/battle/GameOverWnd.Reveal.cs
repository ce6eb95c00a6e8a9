/*
 * Turns a settlement message into the visible result. ShowResult ends the waiting state, compares
 * the winner's id with the own one to choose scores, badge, sound and crown, then starts Reveal.
 * Reveal is a chain of completion callbacks through SlideIn and Count; both run their continuation
 * at once when their part is missing, so an incomplete layout shortens the reveal instead of
 * halting it. The slides are visible because ShowOver has parked the rows off to the side while
 * waiting.
 */
using System.Numerics;
using Quillbrook.Engine.Assets;
using Quillbrook.Engine.Logging;
using Quillbrook.Engine.Scenes;
using Quillbrook.Engine.Tweens;
using Quillbrook.Engine.UI;
using Quillbrook.Shell.Services;
using Quillbrook.Wire;

namespace Quillbrook.Shell.Battle;

// The result display and its reveal: rows slide in, the crown pops, the rewards count up.
public partial class GameOverWnd
{
    private void ShowResult(RspBattleOver overMsg)
    {
        // The dots loop until they are killed, so they are stopped before their container is
        // hidden; clearing the field leaves nothing for a later OnEnable to kill.
        waitAni?.Kill(false);
        waitAni = null;
        SetActive(WaitCalc, false);
        SetEnabled(OverIcon, true);
        SetText(OverTxt, Constant.YourRewardText);
        SetActive(DartsIcon, false);

        // Without user info uid is null and matches no winner id, so the outcome can only be a
        // draw or a loss.
        var uid = GameRoot.UserInfo?.uid;
        string clip;
        Image? crown;
        if (overMsg.winner == uid)
        {
            Fill(overMsg.winnerScore, overMsg.loserScore, winSprite, winDarts);
            isVictor = 1;
            Log.Info("GameOver,胜");
            clip = BuiltinSounds.Win;
            crown = crown1;
        }
        else if (overMsg.winner == -2)
        {
            // A draw borrows the win sound and win darts but has its own badge and no crown.
            Fill(overMsg.winnerScore, overMsg.loserScore, tieSprite, winDarts);
            isVictor = 0;
            Log.Info("GameOver,平局");
            clip = BuiltinSounds.Win;
            crown = null;
        }
        else
        {
            // The scores are swapped so that the own one stays first: with winnerScore 30 and
            // loserScore 12, the loser sees 12 on the own side and 30 on the other.
            Fill(overMsg.loserScore, overMsg.winnerScore, loseSprite, loseDarts);
            isVictor = 2;
            Log.Info("GameOver,负");
            clip = BuiltinSounds.Lose;
            crown = crown2;
        }

        var sound = GameRoot.Instance?.soundSvc;
        sound?.StopMusic();
        sound?.PlaySound(BuiltinSounds.Load(clip), 3);
        SetActive(RewardPanel, true);
        Reveal(overMsg, crown);
    }

    /// <summary>
    /// Expects the scores already ordered as own and opponent. Pictures and the opponent's name
    /// come from the static records in PlayerInfoSys; the own name is left alone because OnEnable
    /// has set it to a fixed text.
    /// </summary>
    private void Fill(int own, int opponent, Sprite? badge, Sprite? darts)
    {
        SetText(score1, own);
        SetText(score2, opponent);
        if (OverIcon != null)
        {
            OverIcon.Sprite = badge;
        }

        if (DartsIcon != null)
        {
            DartsIcon.Sprite = darts;
        }

        ShowHead(head1, PlayerInfoSys.playerInfoTemp1.avatarSprite);
        ShowHead(head2, PlayerInfoSys.playerInfoTemp2.avatarSprite);

        // Fitted like the match window's names: a long one ends in "..." instead of running past the label.
        if (name2 != null)
        {
            MyTools.SetTextWithEllipsis(name2, PlayerInfoSys.playerInfoTemp2.playerName ?? "");
        }
    }

    // A head without a picture is switched off so that the placeholder behind it shows, not a blank square.
    private static void ShowHead(Image? head, Sprite? avatar)
    {
        if (head != null)
        {
            head.Sprite = avatar;
            head.Enabled = avatar != null;
        }
    }

    /// <summary>Each step starts when the previous one completes; the crown's own steps run beside them.</summary>
    private void Reveal(RspBattleOver overMsg, Image? crown)
    {
        var sound = GameRoot.Instance?.soundSvc;
        // The crown starts in the same callback as the second row but nothing waits for it, so its
        // length does not delay the rewards.
        SlideIn(Move1, 0.4f, () =>
        {
            if (crown != null)
            {
                PopCrown(crown, crown == crown1 ? _crown1Scale : _crown2Scale);
            }

            // The second reward is tickets for game type 0 and gold for any other type; the icon
            // below follows the same test, so number and picture agree.
            var second = GameRoot.GameType != 0 ? overMsg.gold : overMsg.ticket;
            if (reward2Image != null)
            {
                reward2Image.Sprite = GameRoot.GameType != 0 ? goldSprite : ticketSprite;
            }

            SetActive(DartsIcon, true);
            SlideIn(Move2, 0.4f, () =>
            {
                sound?.PlaySound(BuiltinSounds.Load(BuiltinSounds.Number), 2);
                Count(reward1Text, overMsg.trophy, () =>
                {
                    // The second counting sound is stricter than the gold choice: type 1 with 5
                    // gold plays it, while type 1 with 2 gold, or another type, counts silently.
                    if (GameRoot.GameType == 1 && second >= 3)
                    {
                        sound?.PlaySound(BuiltinSounds.Load(BuiltinSounds.Number), 2);
                    }

                    Count(reward2Text, second, () => SlideIn(Move3, 0.3f, null));
                });
            });
        });
    }

    /// <summary>
    /// Grows the crown from nothing to ownScale in 0.4 seconds, then takes it to 0.7 in another
    /// 0.2. The scale is passed in because the node's own value is overwritten here and cannot be
    /// read back afterwards.
    /// </summary>
    private void PopCrown(Image crown, Vector3 ownScale)
    {
        crown.Enabled = true;
        crown.Node.LocalScale = Vector3.Zero;
        GameRoot.Instance?.soundSvc?.PlaySound(BuiltinSounds.Load(BuiltinSounds.Crown), 1);
        crown.Node.ScaleTo(ownScale, 0.4f).OnComplete(() => crown.Node.ScaleTo(0.7f, 0.2f));
    }

    /// <summary>
    /// Moves a row from wherever it stands to X 0. A null callback ends the chain, as for the last
    /// row.
    /// </summary>
    private static void SlideIn(SceneNode? row, float duration, Action? then)
    {
        if (row == null)
        {
            then?.Invoke();
            return;
        }

        var tween = row.LocalMoveX(0, duration);
        if (then != null)
        {
            tween.OnComplete(then);
        }
    }

    /// <summary>
    /// Counts from 0 to the target in one second, whatever its size, so both rewards take equally
    /// long.
    /// </summary>
    private static void Count(Label? label, int to, Action then)
    {
        if (label == null)
        {
            then();
            return;
        }

        label.CountTo(0, to, 1f).OnComplete(then);
    }
}
