namespace Spireward.Desktop;

/// <summary>Drives the world's steps in place of the frame's real time: a recorded run played back, paused or faster.</summary>
public interface IStepDriver
{
    /// <summary>The seconds the world advances by in a frame of <paramref name="frameSeconds"/> (0 holds it still); the devices have just been read.</summary>
    float Pace(float frameSeconds);

    /// <summary>Runs before each step the world takes.</summary>
    void BeforeStep();
}
