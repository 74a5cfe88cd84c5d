namespace HarborRoll.Game.Props;

/// <summary>
/// The deck surfaces a level can choose. The physics takes the larger friction of the two bodies in a
/// contact and the ball's own is 0, so the surface's collider alone decides how the ball grips. A
/// bouncing surface bounces through a <see cref="Bumper"/> pad on the piece.
/// </summary>
public static class Surfaces
{
    /// <summary>Wood and stone: the ball rolls without sliding.</summary>
    public static readonly Surface Deck = new("deck", 0.6f, 0f, null);

    /// <summary>
    /// Ice: the ball slides instead of rolling. A held button gets about a quarter more speed out of the
    /// same push (none of it goes into spin), a ball coming onto ice keeps its spin, and the level
    /// manager's damping works as everywhere else, so a released ball still stops.
    /// </summary>
    public static readonly Surface Ice = new("ice", 0.03f, 0f, "ice_deck");

    /// <summary>Rubber: a firm grip, and a ball that lands on it bounces back up with most of its fall.</summary>
    public static readonly Surface Rubber = new("rubber", 0.9f, 0.7f, "rubber_deck");

    /// <summary>The surface of this name ("deck", "ice", "rubber"), or null.</summary>
    public static Surface? Find(string name) => name switch
    {
        "deck" => Deck,
        "ice" => Ice,
        "rubber" => Rubber,
        _ => null,
    };

    /// <summary>The names <see cref="Find"/> knows, for messages.</summary>
    public const string Names = "deck, ice, rubber";
}
