namespace Spireward.Engine;

/// <summary>An asynchronous scene load or unload, done on a later frame.</summary>
public sealed class SceneOperation : IWaitable
{
    internal SceneOperation(string sceneName, long requestedFrame)
    {
        SceneName = sceneName;
        RequestedFrame = requestedFrame;
    }

    public string SceneName { get; }

    public bool IsDone { get; internal set; }

    /// <summary>0 while waiting, 1 when done.</summary>
    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The loaded scene, once a load is done; null for an unload or an unknown name.</summary>
    public Scene? Scene { get; internal set; }

    public bool Succeeded { get; internal set; }

    internal long RequestedFrame { get; }
}
