using System.Text.Json;

namespace Spireward.Game.Run;

/// <summary>The finish report of a run, sent to "finishSession" as compact JSON in this member order.</summary>
public sealed class SessionDataForJson
{
    public int chapter;

    /// <summary>The last cleared floor.</summary>
    public int level;

    public int sessionGold;

    public int bracerMat;

    public int legsMat;

    public int chestMat;

    public int footsMat;

    public int helmetMat;

    /// <summary>The first 13 characters of the run key.</summary>
    public string clientKey = "";

    private static readonly JsonSerializerOptions Compact = new() { IncludeFields = true, WriteIndented = false };

    /// <summary>The report of the run as it stands: a floor that is not cleared does not count.</summary>
    public static SessionDataForJson From(SessionData session)
    {
        ArgumentNullException.ThrowIfNull(session);
        return new SessionDataForJson
        {
            chapter = session.chapter,
            level = session.clear ? session.floor : session.floor - 1,
            sessionGold = session.sessionGold,
            bracerMat = session.bracerMat,
            legsMat = session.legsMat,
            chestMat = session.chestMat,
            footsMat = session.footsMat,
            helmetMat = session.helmetMat,
            clientKey = session.ServerKey,
        };
    }

    /// <summary>The report as one line of JSON without white space.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, Compact);
}
