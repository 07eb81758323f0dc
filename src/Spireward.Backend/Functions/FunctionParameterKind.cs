namespace Spireward.Backend.Functions;

public enum FunctionParameterKind
{
    Text,
    Boolean,
}
