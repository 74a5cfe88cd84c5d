namespace HarborRoll.Engine.Rendering;

/// <summary>
/// Chooses the resolution of the 3D pass from the frame times: when frames run over the budget (1/60 s,
/// or the frame cap's period when that is longer) the 3D scene is drawn at a lower scale of the window
/// (in steps of 0.1, down to 0.6) and stretched to it, while the UI stays sharp at full resolution.
/// It decides once per window of <see cref="WindowFrames"/> frames on the slowest but two of them (the
/// 90th percentile): the goal is that every frame fits, so a window where a few more than that run over
/// steps down, while one or two slow frames (a scene change, a gem) change nothing. Going back up:
/// uncapped, when that frame leaves a third of the budget free; under a frame cap, where a frame never shows how much it has to spare, it
/// tries one step up after a quiet while and, when that runs over, steps back down and waits twice as
/// long before the next try; uncapped, a step up that runs over the next window makes the following
/// one wait the same way, so a frame time on the edge does not swing the scale every other window.
/// On a software rasterizer stretching the reduced frame over the window is itself a full-window pass
/// (about as dear as a quarter of a level's 3D), which a step to 0.9 or 0.8 does not win back: there
/// the first step down goes straight to <see cref="SoftwareFirstStep"/> and the way up from it goes
/// straight back to full (<see cref="FirstStepDown"/>). A fixed scale (the player's setting) turns all
/// of it off. Pure C#.
/// </summary>
public sealed class DynamicResolution
{
    public const float MinScale = 0.6f;
    public const float Step = 0.1f;
    public const int WindowFrames = 20;

    /// <summary>The first scale below full where the stretch costs a full-window pass on the CPU.</summary>
    public const float SoftwareFirstStep = 0.7f;

    /// <summary>Frames longer than this are loading hitches, not a measure of drawing.</summary>
    private const double HitchSeconds = 0.25;
    /// <summary>How far over the budget the window's slow frame may run: timer jitter, not drawing.</summary>
    private const double OverBudget = 1.05;

    /// <summary>The frames of a window, slowest first, that may run over without a step down.</summary>
    public const int SlowFramesAllowed = 2;
    private const double RoomToGrow = 0.7;
    private const int FirstProbeWindows = 8;
    private const int MaxProbeWindows = 64;

    private readonly double[] window = new double[WindowFrames];
    private readonly double[] sorted = new double[WindowFrames];
    private int count;
    private int quietWindows;
    private int probeWindows = FirstProbeWindows;
    private bool probing;
    private float? fixedScale;
    private float firstStepDown = 1f - Step;
    /// <summary>Uncapped: a step up ran over, so the next waits for <see cref="probeWindows"/> windows with room.</summary>
    private bool holdingBack;

    /// <summary>The scale of the 3D pass for the next frame (1 = the window's own resolution).</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>A scale that never changes (clamped to 0.6 .. 1), or null to follow the frame times.</summary>
    public float? FixedScale
    {
        get => fixedScale;
        set
        {
            fixedScale = value is { } v ? Math.Clamp(v, MinScale, 1f) : null;
            Scale = fixedScale ?? 1f;
            Restart();
        }
    }

    /// <summary>The scale the first step down from full goes to (and the way back up from it goes
    /// straight to full): 0.9 by default, <see cref="SoftwareFirstStep"/> where the stretch is drawn in
    /// software. Clamped to 0.6 .. 0.9.</summary>
    public float FirstStepDown
    {
        get => firstStepDown;
        set => firstStepDown = Math.Clamp(MathF.Round(value * 10f) / 10f, MinScale, 1f - Step);
    }

    /// <summary>Takes one frame's time (seconds from one presented frame to the next). <paramref name="capRate"/>
    /// is the frame cap in frames per second, 0 when uncapped.</summary>
    public void Observe(double frameSeconds, int capRate)
    {
        if (fixedScale != null || frameSeconds <= 0 || frameSeconds > HitchSeconds)
        {
            return;
        }
        window[count++] = frameSeconds;
        if (count < WindowFrames)
        {
            return;
        }
        count = 0;
        Array.Copy(window, sorted, WindowFrames);
        SortInPlace(sorted);
        double slow = sorted[WindowFrames - 1 - SlowFramesAllowed];
        double budget = capRate > 0 && capRate < 60 ? 1.0 / capRate : 1.0 / 60.0;
        if (slow > budget * OverBudget)
        {
            if (probing)
            {
                // The step up did not fit: wait longer before the next try.
                if (capRate == 0)
                {
                    // Uncapped the first wait is the first probe's length; a cap's first try waits that long anyway.
                    probeWindows = holdingBack ? Math.Min(probeWindows * 2, MaxProbeWindows) : probeWindows;
                    holdingBack = true;
                }
                else
                {
                    probeWindows = Math.Min(probeWindows * 2, MaxProbeWindows);
                }
                probing = false;
            }
            quietWindows = 0;
            Scale = Scale >= 1f ? firstStepDown : MathF.Max(MinScale, MathF.Round((Scale - Step) * 10f) / 10f);
            return;
        }
        if (probing && capRate == 0)
        {
            // The step up held: the next goes as soon as there is room again.
            holdingBack = false;
        }
        probing = false;
        if (Scale >= 1f)
        {
            return;
        }
        if (capRate == 0)
        {
            if (slow < budget * RoomToGrow)
            {
                if (holdingBack && ++quietWindows < probeWindows)
                {
                    return;
                }
                quietWindows = 0;
                probing = true;
                StepUp();
            }
            return;
        }
        if (++quietWindows >= probeWindows)
        {
            quietWindows = 0;
            probing = true;
            StepUp();
        }
    }

    private void StepUp() => Scale = Scale >= firstStepDown - 0.001f ? 1f : MathF.Min(firstStepDown, MathF.Round((Scale + Step) * 10f) / 10f);

    private void Restart()
    {
        count = 0;
        quietWindows = 0;
        probeWindows = FirstProbeWindows;
        probing = false;
        holdingBack = false;
    }

    /// <summary>Insertion sort of the window's few frame times: the library's sort of a double array
    /// allocates in the native build, once every window.</summary>
    private static void SortInPlace(double[] values)
    {
        for (int i = 1; i < values.Length; i++)
        {
            double v = values[i];
            int j = i - 1;
            while (j >= 0 && values[j] > v)
            {
                values[j + 1] = values[j];
                j--;
            }
            values[j + 1] = v;
        }
    }
}
