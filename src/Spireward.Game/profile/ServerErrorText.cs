/*
 * Turns a back-end error's code into fixed English text for the player through one stateless
 * switch; it writes no log itself.
 */
using Spireward.Contracts;
using Spireward.Game.Platform;

namespace Spireward.Game.Profile;

/// <summary>What a failed server call means to the player, as one sentence. The error's code and report go to the log.</summary>
public static class ServerErrorText
{
    /// <summary>
    /// Only the code picks the text, so no other detail of the error reaches the player. Codes with
    /// the same remedy share a sentence: NotAuthenticated and SessionExpired both ask for a
    /// restart.
    /// </summary>
    public static string Sentence(BackendError error)
    {
        ArgumentNullException.ThrowIfNull(error);
        // A code with no arm of its own falls to the last one, so a newly added code still yields
        // a general sentence instead of throwing.
        return error.ErrorCode switch
        {
            ErrorCodes.ConnectionFailed => "The game server could not be reached. Check your connection and try again.",
            ErrorCodes.Timeout => "The game server took too long to answer. Please try again.",
            ErrorCodes.ServiceUnavailable => "The game server is reconnecting. Nothing was lost; try again in a moment.",
            ErrorCodes.NotAuthenticated or ErrorCodes.SessionExpired => "Your session has ended. Restart the game to sign in again.",
            ErrorCodes.TooManyRequests => "Too many requests at once. Wait a moment and try again.",
            ErrorCodes.InsufficientFunds => "You do not have enough for that yet.",
            ErrorCodes.ItemNotFound or ErrorCodes.NotForSale or ErrorCodes.WrongPrice => "That is not available right now. Please try again later.",
            ErrorCodes.AccountNotFound or ErrorCodes.InvalidAuthCode => "Your account could not be signed in. Please try again.",
            ErrorCodes.UnreadableAnswer => "The game server sent an answer the game could not read. Please try again later.",
            _ => "Something went wrong on the game server. Please try again later.",
        };
    }
}
