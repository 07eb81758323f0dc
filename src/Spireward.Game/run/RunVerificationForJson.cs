namespace Spireward.Game.Run;

/// <summary>
/// The server's word on a run it replays before crediting it: "checking" while the replay waits or plays, then
/// "credited" (with the experience, as a finish report's answer has it), "refused" or "failed".
/// </summary>
public sealed class RunVerificationForJson
{
    public string status = "";

    public string clientKey = "";

    public int errorCode;

    public string errorMessage = "";

    public bool IsChecking => status == "checking";

    public bool IsCredited => status == "credited";

    public bool IsFinal => status is "credited" or "refused" or "failed";
}
