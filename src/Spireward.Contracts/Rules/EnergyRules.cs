namespace Spireward.Contracts;

/// <summary>
/// Energy ("EG"): what a run costs and an advertisement pays, and its recharge of one unit per step up to the cap,
/// computed from the stored balance and the time its current step began, so nothing depends on a server staying
/// up. Grants may lift the balance above the cap; the recharge then waits until spending brings it below.
/// </summary>
public static class EnergyRules
{
    public const string Code = "EG";
    public const int Cap = 20;
    public const long StepMilliseconds = 600_000;
    public const int StepSeconds = (int)(StepMilliseconds / 1000);

    /// <summary>Energy a run takes when it starts.</summary>
    public const int RunCost = 5;

    /// <summary>Energy a watched energy advertisement pays.</summary>
    public const int AdReward = 5;

    /// <summary>The balance now and the start of the step in progress (null when full).</summary>
    public static (long Amount, long? StepStart) Current(long storedAmount, long? rechargeFrom, long now)
    {
        if (storedAmount >= Cap)
        {
            return (storedAmount, null);
        }

        long from = Math.Min(rechargeFrom ?? now, now);
        long steps = (now - from) / StepMilliseconds;
        long amount = storedAmount + steps;
        if (amount >= Cap)
        {
            return (Cap, null);
        }

        return (amount, from + steps * StepMilliseconds);
    }

    public static int SecondsToNext(long? stepStart, long now) =>
        stepStart is null ? 0 : (int)Math.Ceiling((stepStart.Value + StepMilliseconds - now) / 1000.0);
}
