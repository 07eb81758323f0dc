using Spireward.Backend.Core;
using Spireward.Contracts;

namespace Spireward.Backend.Functions;

/// <summary>
/// The one gate of every server function that pays for a watched advertisement. Called inside the function's
/// transaction before anything is paid: it checks the reward token and records its nonce, so a refusal
/// changes nothing and a token pays exactly once, however many calls race with it.
/// </summary>
public static class AdRewards
{
    /// <summary>Accepts the token for the calling player at <paramref name="adPlace"/>, or throws the refusal.</summary>
    public static async Task ConsumeAsync(FunctionContext context, string adPlace, string? token)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentException.ThrowIfNullOrEmpty(adPlace);
        if (context.PlatformKeys is not { } keys)
        {
            throw new ServiceException(503, "AdRewardsNotConfigured", ErrorCodes.AdRewardsNotConfigured,
                "This server trusts no platform key, so it cannot pay for advertisements.");
        }

        var check = AdRewardToken.Verify(keys.Find, token, context.PlayerId, adPlace, context.NowTime, out string nonce);
        if (check != AdRewardCheck.Valid)
        {
            throw Refusal(check, adPlace);
        }

        if (!await context.Store.TryAddAdRewardAsync(nonce, context.PlayerId, adPlace, context.Now))
        {
            throw new ServiceException(409, "AdRewardAlreadyUsed", ErrorCodes.AdRewardAlreadyUsed, "This advertisement reward has already been paid.");
        }
    }

    private static ServiceException Refusal(AdRewardCheck check, string adPlace) => check switch
    {
        AdRewardCheck.Missing => new(400, "AdRewardMissing", ErrorCodes.AdRewardMissing, "An advertisement reward needs the token of the watched advertisement."),
        AdRewardCheck.Expired => new(403, "AdRewardExpired", ErrorCodes.AdRewardExpired, "The advertisement reward token has expired; watch another advertisement."),
        AdRewardCheck.WrongPlayer => new(403, "AdRewardWrongPlayer", ErrorCodes.AdRewardWrongPlayer, "The advertisement reward token belongs to another player."),
        AdRewardCheck.WrongPlace => new(403, "AdRewardWrongPlace", ErrorCodes.AdRewardWrongPlace, $"The advertisement reward token was not earned at \"{adPlace}\"."),
        _ => new(403, "AdRewardForged", ErrorCodes.AdRewardForged, "The advertisement reward token is not valid."),
    };
}
