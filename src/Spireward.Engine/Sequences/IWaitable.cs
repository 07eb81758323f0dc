namespace Spireward.Engine;

/// <summary>Something a sequence can yield to wait for: it resumes on the first frame the thing is done.</summary>
public interface IWaitable
{
    bool IsDone { get; }
}
