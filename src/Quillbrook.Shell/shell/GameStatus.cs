namespace Quillbrook.Shell;

/// <summary>The battle state; scripts read it as its integer value.</summary>
public enum GameStatus
{
    /// <summary>Booting and logging in (also the state after the battle data is cleared).</summary>
    inLogin = 0,

    /// <summary>The server accepted the login; matchmaking may start.</summary>
    inMatch = 1,

    /// <summary>An opponent was found.</summary>
    inMatchSuccess = 2,

    /// <summary>The battle's mini-game is running.</summary>
    inGameing = 3,

    /// <summary>The player's game ended; waiting for the settlement.</summary>
    inCalcOver = 4,

    /// <summary>The battle is settled.</summary>
    isOver = 5,

    /// <summary>A solo game is running (no battle server).</summary>
    inStandAlone = 6,
}
