using System.Numerics;

namespace HarborRoll.Game.Level;

/// <summary>The course's pieces and the route points they leave pending.</summary>
public sealed partial class LevelExpander
{
    /// <summary>A piece of the course: where it starts, its heading, its size and deck height.</summary>
    private sealed record Piece(string Kind, string Name, Vector3 Entry, int Heading, float Length, float Width)
    {
        public Vector3 Forward => LevelExpander.Forward(Heading);

        public Vector3 Right => LevelExpander.Right(Heading);

        public Vector3 Centre => Entry + Forward * (Length / 2f);

        public Vector3 Exit => Entry + Forward * Length;

        public bool CanTurn => Kind is "start" or "plaza" or "corner";

        public Vector3 At(float side, float along, float up) => Entry + Right * side + Forward * along + new Vector3(0, up, 0);

        /// <summary>How much higher the piece ends than it starts (a ramp's rise; 0 for a flat piece).</summary>
        public float Rise { get; init; }

        /// <summary>A place measured from the deck under it: on a ramp the slope's height at that
        /// distance (before the ramp its entry height, past it its exit height).</summary>
        public Vector3 OnDeck(float side, float along, float up) =>
            At(side, along, up + (Length > 0f ? Rise * Math.Clamp(along / Length, 0f, 1f) : 0f));
    }

    private sealed record PendingPoint(Vector3 At, float Speed, int Line);
}
