using System.Numerics;

namespace HarborRoll.Game.Replay;

/// <summary>
/// One press, release, pause or resume of a run. <see cref="Step"/> is the 1-based physics step it
/// belongs to: it came before that step's per-step hooks, or within them when <see cref="DuringStep"/>
/// (the route bot presses from its own hook). <see cref="Camera"/> is the camera holder's local angles at
/// that moment, which a press reads to aim its kick.
/// </summary>
public readonly record struct ReplayEvent(int Step, ReplayEventKind Kind, bool DuringStep, Vector3 Camera);
