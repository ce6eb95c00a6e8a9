namespace Quillbrook.Wire;

/// <summary>Command numbers carried in the packet header's type byte.</summary>
public enum CMD
{
    /// <summary>Login with the user token.</summary>
    ReqLogin = 0,

    /// <summary>Match request and its cancellation.</summary>
    ReqMatch = 2,

    /// <summary>Score report; also the type of the opponent's relayed reports.</summary>
    ReqSyncGameScore = 4,

    /// <summary>Settlement request.</summary>
    ReqGameOver = 5,

    /// <summary>The mini-game has loaded; ready to start.</summary>
    ReqMatchReady = 7,

    /// <summary>A result code with data (both directions).</summary>
    BindCodeMsg = 100,
}
