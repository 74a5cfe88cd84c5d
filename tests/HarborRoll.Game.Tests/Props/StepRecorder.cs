using HarborRoll.Engine;

namespace HarborRoll.Game.Tests.Props;

/// <summary>Test double: on every fixed step (after the components placed before it) records what
/// <see cref="Read"/> reads, so a test sees what the route bot sees step by step.</summary>
internal sealed class StepRecorder : Component
{
    public Func<float>? Read { get; set; }

    public List<float> Values { get; } = new();

    protected override void OnFixedStep(float stepSeconds)
    {
        if (Read != null)
        {
            Values.Add(Read());
        }
    }
}
