namespace Quillbrook.Wire;

/// <summary>The two values of <see cref="ReqMatch.status"/>.</summary>
public static class MatchStatus
{
    public const int Start = 30126;
    public const int Cancel = 30127;
}
