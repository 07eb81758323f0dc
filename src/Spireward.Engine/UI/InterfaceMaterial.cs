namespace Spireward.Engine.UI;

/// <summary>The rendering material of an interface image: the interface shader's depth-test mode.</summary>
public sealed class InterfaceMaterial
{
    /// <summary>The shared material of images that were given none.</summary>
    public static InterfaceMaterial Default { get; } = new() { Name = "InterfaceDefault" };

    public string Name { get; init; } = "Interface";

    /// <summary>Depth test against the 3-D scene; "always" draws over it.</summary>
    public DepthComparison DepthTest { get; set; } = DepthComparison.LessEqual;

    public InterfaceMaterial Copy() => new() { Name = Name + " (copy)", DepthTest = DepthTest };
}
