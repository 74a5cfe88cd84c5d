namespace HarborRoll.Engine;

/// <summary>The current frame's timing, for components.</summary>
public static class Time
{
    /// <summary>Seconds since the previous frame (capped at 1/3 s).</summary>
    public static float DeltaTime => EngineRuntime.Current.Clock.DeltaTime;

    /// <summary>Game seconds since start-up.</summary>
    public static double Now => EngineRuntime.Current.Clock.Time;

    public static long FrameCount => EngineRuntime.Current.Clock.FrameIndex;
}
