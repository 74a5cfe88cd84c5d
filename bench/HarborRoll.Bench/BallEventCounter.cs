using HarborRoll.Engine;

namespace HarborRoll.Bench;

/// <summary>Counts the trigger and contact events (other than a contact that goes on) its object
/// receives; the game benches put it on the ball to tell steady frames from eventful ones.</summary>
public sealed class BallEventCounter : Component
{
    public int Count;

    protected internal override void OnTriggerEntered(SceneObject other) => Count++;

    protected internal override void OnContactBegan(SceneObject other) => Count++;

    protected internal override void OnContactEnded(SceneObject other) => Count++;
}
