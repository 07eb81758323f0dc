/*
 * Builds the 409 exceptions without throwing them, so callers write the throw themselves, often
 * after a null check. Once thrown, the exception passes through FunctionService, which counts the
 * call as refused under its error code.
 */
using Spireward.Backend.Core;
using Spireward.Contracts;

namespace Spireward.Backend.Functions;

/// <summary>The refusals of the item and reward functions, each with its stable number; a refusal changes nothing.</summary>
internal static class Refusals
{
    public static ServiceException NotOwned(string message) => new(409, "NotOwned", ErrorCodes.NotOwned, message);

    public static ServiceException MaxLevel(string message) => new(409, "MaxLevelReached", ErrorCodes.MaxLevelReached, message);

    public static ServiceException CannotFuse(string message) => new(409, "CannotFuse", ErrorCodes.CannotFuse, message);

    public static ServiceException NotReady(string message) => new(409, "NotReady", ErrorCodes.NotReady, message);

    public static ServiceException AlreadyTaken(string message) => new(409, "AlreadyTaken", ErrorCodes.AlreadyTaken, message);

    public static ServiceException NoReceipt(string message) => new(409, "NoReceipt", ErrorCodes.NoReceipt, message);

    public static ServiceException WrongKind(string message) => new(409, "WrongItemKind", ErrorCodes.WrongItemKind, message);

    /// <summary>
    /// Takes the function's name, not a message. FunctionService throws it before the function's
    /// own code runs when the player holds no starter bundle; SetNewUserData is exempt, as it must
    /// run first.
    /// </summary>
    public static ServiceException NotSetUp(string function) =>
        new(409, "PlayerNotSetUp", ErrorCodes.PlayerNotSetUp, $"The player has no starting profile yet; \"{function}\" waits for \"setNewUserData\".");
}
