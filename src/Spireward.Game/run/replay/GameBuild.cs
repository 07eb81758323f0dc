using System.Reflection;

namespace Spireward.Game.Run;

/// <summary>The game build's version, the one place that names it: a recorded run replays only on the build that played it.</summary>
public static class GameBuild
{
    /// <summary>The game assembly's informational version (its version and the source revision it was built from).</summary>
    public static string Version { get; } =
        typeof(GameBuild).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(GameBuild).Assembly.GetName().Version?.ToString()
        ?? "unknown";
}
