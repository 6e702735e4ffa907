namespace Stuntline.Engine;

/// <summary>Runs a runtime without a window: a fixed frame time, as fast as the machine allows.</summary>
public sealed class HeadlessHost
{
    public HeadlessHost(Runtime runtime, float frameTime = 1f / 60f)
    {
        Runtime = runtime;
        FrameTime = frameTime;
    }

    public Runtime Runtime { get; }

    public float FrameTime { get; set; }

    /// <summary>Advances the given number of frames.</summary>
    public void Run(int frames)
    {
        for (var i = 0; i < frames && !Application.QuitRequested; i++)
        {
            Runtime.Tick(FrameTime);
        }
    }

    /// <summary>Advances frames until the condition holds or the frame budget runs out; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Runtime.Tick(FrameTime);
        }

        return condition();
    }

    /// <summary>Advances the frames that make up the given seconds of real time.</summary>
    public void RunSeconds(float seconds) => Run((int)MathF.Ceiling(seconds / FrameTime));
}
