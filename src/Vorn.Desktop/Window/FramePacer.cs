using Vorn.Engine.Core;

namespace Vorn.Desktop;

/// <summary>
/// Turns the measured length of the last frame into the game time the next frame advances by,
/// and keeps the last frames' lengths for the frame-time graph. A long frame advances the game
/// by as much as the engine's step cap can catch up in one frame (that many fixed physics steps),
/// so a hitch neither skips physics steps the cap would have run nor sends the game
/// racing after a pause of seconds (a dragged window, a debugger).
/// </summary>
public sealed class FramePacer
{
    /// <summary>Frames kept for the graph: ten seconds at 60 frames a second.</summary>
    public const int History = 600;

    private readonly float[] times = new float[History];
    private int next;

    public FramePacer(int maxFixedStepsPerFrame) => MaxDelta = MathF.Max(1, maxFixedStepsPerFrame) * TimeState.FixedDelta;

    /// <summary>The most game time one frame advances by: the engine's step cap times the fixed step.</summary>
    public float MaxDelta { get; }

    /// <summary>Frames recorded so far (at most <see cref="History"/> are kept).</summary>
    public int Count { get; private set; }

    /// <summary>Records the last frame's length and returns the time the game advances by.</summary>
    public float Next(float measuredSeconds)
    {
        float m = float.IsFinite(measuredSeconds) ? MathF.Max(0f, measuredSeconds) : 0f;
        times[next] = m;
        next = (next + 1) % History;
        if (Count < History) Count++;
        return MathF.Min(m, MaxDelta);
    }

    /// <summary>The i-th most recent frame length in seconds (0 is the last one).</summary>
    public float Ago(int i) => i < Count ? times[(next - 1 - i + History * 2) % History] : 0f;

    /// <summary>Mean and longest of the last <paramref name="frames"/> frames, in seconds.</summary>
    public (float Mean, float Max) Summary(int frames)
    {
        int n = Math.Min(frames, Count);
        if (n == 0) return (0f, 0f);
        float sum = 0f, max = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = Ago(i);
            sum += t;
            max = MathF.Max(max, t);
        }
        return (sum / n, max);
    }
}
