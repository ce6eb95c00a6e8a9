namespace Quillbrook.DevServer;

/// <summary>A user's assets as sent in "userInfo": field names as the client's user record has them.</summary>
public sealed record Assets(int uid, int trophyNum, int ticketNum, int goldNum);
