using System.Numerics;

namespace HarborRoll.Engine;

/// <summary>
/// Turns raw pointer samples (the points held down this frame, by id) into touches with phases: a new id
/// begins, a held point that moved is moved, one that did not is stationary, and a point that is no
/// longer held ends (reported once, where it was last seen, then forgotten). Touches keep the order in
/// which they began. The desktop feeds it the left mouse button as point 0 while it is down, or the
/// touch screen's points when the platform reports any.
/// </summary>
public sealed class TouchTracker
{
    /// <summary>Movement below this many pixels counts as holding still.</summary>
    public const float MoveThreshold = 0.5f;

    private readonly List<Touch> touches = new();
    private readonly List<Touch> next = new();

    public IReadOnlyList<Touch> Touches => touches;

    public int Count => touches.Count;

    /// <summary>Starts the frame's sampling.</summary>
    public void Begin() => next.Clear();

    /// <summary>Reports a point held down this frame.</summary>
    public void Held(int id, Vector2 position)
    {
        for (int i = 0; i < next.Count; i++)
        {
            if (next[i].FingerId == id)
            {
                return;
            }
        }
        next.Add(new Touch(id, position, TouchPhase.Began));
    }

    /// <summary>
    /// Ends the frame's sampling and works out the phases. With <paramref name="cancel"/> (the window lost
    /// the input focus) every touch in progress is canceled and no new one begins.
    /// </summary>
    public void End(bool cancel = false)
    {
        // Touches in progress, in their original order.
        int previousCount = touches.Count;
        for (int i = 0; i < previousCount; i++)
        {
            var old = touches[i];
            if (old.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                continue;
            }
            int found = IndexIn(next, old.FingerId);
            if (cancel)
            {
                touches.Add(old with { Phase = TouchPhase.Canceled });
            }
            else if (found < 0)
            {
                touches.Add(old with { Phase = TouchPhase.Ended });
            }
            else
            {
                var pos = next[found].Position;
                var phase = Vector2.Distance(pos, old.Position) >= MoveThreshold ? TouchPhase.Moved : TouchPhase.Stationary;
                touches.Add(new Touch(old.FingerId, phase == TouchPhase.Moved ? pos : old.Position, phase));
            }
        }
        if (!cancel)
        {
            for (int i = 0; i < next.Count; i++)
            {
                if (IndexIn(touches, next[i].FingerId, previousCount) < 0)
                {
                    touches.Add(next[i]);
                }
            }
        }
        touches.RemoveRange(0, previousCount);
    }

    private static int IndexIn(List<Touch> list, int id, int start = 0)
    {
        for (int i = start; i < list.Count; i++)
        {
            if (list[i].FingerId == id)
            {
                return i;
            }
        }
        return -1;
    }
}
