using System.Collections;

namespace HarborRoll.Engine;

/// <summary>A resumable routine started by a component. It ends when its body finishes, when it is
/// stopped, or when its component is destroyed.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    public Component Owner { get; }

    internal IEnumerator Body { get; }

    internal double ResumeAt { get; set; }

    internal long YieldFrame { get; set; }

    public bool IsFinished { get; internal set; }

    public void Stop() => IsFinished = true;
}
