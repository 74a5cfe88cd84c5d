namespace HarborRoll.Game.Props;

/// <summary>Which way a bumper throws the ball.</summary>
public enum BumperShape
{
    /// <summary>A round post: straight out from its centre, horizontally.</summary>
    Post,

    /// <summary>A rail along a walk's edge: across its local x axis, out of the side the ball is on.</summary>
    Rail,

    /// <summary>A rubber deck: up along its own up axis (a ball landing on it bounces).</summary>
    Pad,
}
