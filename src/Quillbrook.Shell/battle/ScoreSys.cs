using Quillbrook.Wire;

namespace Quillbrook.Shell.Battle;

/// <summary>Score reporting and settlement (first members; sending comes with the battle flow).</summary>
public class ScoreSys : SystemRoot
{
    public void ReqUpdateScore(int score, int scoreCount, int statusCode, string msgStr)
    {
    }

    public void RspUpdateScore(int score, int statusCode, string msg)
    {
    }

    public void SendGameOverMsg(string msg)
    {
    }

    public void ShowOverError(string str)
    {
    }

    public void RspUpdateOverWnd(RspBattleOver? overMsg)
    {
    }

    public void OnDisConnect()
    {
    }

    public void OnReConnect()
    {
    }

    public void ForceTryOver()
    {
    }
}
