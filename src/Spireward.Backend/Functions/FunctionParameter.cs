namespace Spireward.Backend.Functions;

/// <summary>One member of a server function's parameter object, as the function reads it and the API document describes it.</summary>
public sealed record FunctionParameter(string Name, FunctionParameterKind Kind, bool Required, string Description)
{
    public static FunctionParameter Text(string name, string description) => new(name, FunctionParameterKind.Text, true, description);

    public static FunctionParameter OptionalText(string name, string description) => new(name, FunctionParameterKind.Text, false, description);

    public static FunctionParameter OptionalInteger(string name, string description) => new(name, FunctionParameterKind.Integer, false, description);

    public static FunctionParameter OptionalTextList(string name, string description) => new(name, FunctionParameterKind.TextList, false, description);

    public static FunctionParameter Boolean(string name, string description) => new(name, FunctionParameterKind.Boolean, true, description);
}
