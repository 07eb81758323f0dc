/*
 * Carries a refusal from deep inside a server function to the caller as an exception, so the
 * methods in between need no error results of their own. The static factories fix the status, name
 * and number that belong together and leave only the text or its values to the caller; rarer
 * refusals use the constructor directly.
 */
using Spireward.Contracts;

namespace Spireward.Backend.Core;

/// <summary>A refusal the client is told about: HTTP status, stable name and number, readable message. Nothing is changed.</summary>
public sealed class ServiceException(int status, string error, int errorCode, string message) : Exception(message)
{
    public int Status { get; } = status;

    public string Error { get; } = error;

    public int ErrorCode { get; } = errorCode;

    public static ServiceException BadRequest(string message) => new(400, "InvalidRequest", ErrorCodes.InvalidRequest, message);

    public static ServiceException InvalidParameters(string message) => new(400, "InvalidParameters", ErrorCodes.InvalidParameters, message);

    /// <summary>
    /// For a well-formed request that the game's rules or the player's state don't allow, such as
    /// reporting a chapter that isn't open yet.
    /// </summary>
    public static ServiceException Refused(string message) => new(409, "FunctionRefused", ErrorCodes.FunctionRefused, message);

    public static ServiceException InsufficientFunds(string code, long balance, long needed) =>
        new(409, "InsufficientFunds", ErrorCodes.InsufficientFunds, $"Not enough {code}: the balance is {balance}, {needed} is needed.");

    public static ServiceException ItemNotFound(string itemId) =>
        new(404, "ItemNotFound", ErrorCodes.ItemNotFound, $"There is no catalog item \"{itemId}\".");
}
