/*
 * Value types a FunctionParameter can declare; its factory methods set them.
 */
namespace Spireward.Backend.Functions;

public enum FunctionParameterKind
{
    Text,
    Boolean,
    Integer,
    TextList,
}
