/*
 * Builds the scene as a tree of JSON nodes from what the level's lines have gathered in the shared
 * fields. Use and Box each make one object and hand it back, so a caller can still append members
 * such as "set" before adding it to objects. The small builders under them stamp each node with
 * the current value of line, which therefore has to be right before a node is built. Document
 * copies the gathered lists into the root object, so it has to run after the last line is handled.
 */
using System.Globalization;
using System.Numerics;
using HarborRoll.Engine.Scenes;
using HarborRoll.Game.Props;

namespace HarborRoll.Game.Level;

/// <summary>Writing the scene file's tree: the document, its objects and the JSON nodes, each carrying its line.</summary>
public sealed partial class LevelExpander
{
    // ---- The document -------------------------------------------------------------------------

    private JObject Document()
    {
        line = 1;
        var all = new List<JNode>(objects.Count + 1);
        if (info != null)
        {
            all.Add(info);
        }
        all.AddRange(objects);
        var route = Obj(("points", Arr([.. points])));
        // A null setting leaves its member out of the route instead of writing a zero.
        if (cruise is { } c)
        {
            route.Members.Add(("cruise", Num(c), 1));
        }
        if (timeLimit is { } t)
        {
            route.Members.Add(("timeLimit", Num(t), 1));
        }
        if (timingHazards.Count > 0)
        {
            route.Members.Add(("timingHazards", Arr([.. timingHazards]), 1));
        }
        if (notes.Count > 0)
        {
            route.Members.Add(("notes", Arr([.. notes]), 1));
        }
        return Obj(
            ("include", Arr(Str(CommonInclude))),
            ("objects", Arr([.. all])),
            ("overrides", Arr([.. overrides])),
            ("route", route));
    }

    private JObject Use(string prefab, string? name, Vector3 at, float turn)
    {
        var o = Obj(("use", Str(prefab)));
        if (name != null)
        {
            Claim(name);
            o.Members.Add(("name", Str(name), line));
        }
        o.Members.Add(("parent", Str("/Level"), line));
        o.Members.Add(("at", Vec(at), line));
        if (turn != 0f)
        {
            o.Members.Add(("turn", Num(turn), line));
        }
        return o;
    }

    private JObject Box(string name, Vector3 centre, Vector3 scale, string material, bool collider, Surface? surface = null)
    {
        Claim(name);
        // The collider has to stay second: the friction below is added to Items[1]. A surface thus
        // needs collider to be true.
        var comps = collider ? Arr(Renderer(surface?.Material ?? material), Obj(("type", Str("BoxCollider")))) : Arr(Renderer(material));
        if (surface != null)
        {
            ((JObject)comps.Items[1]).Members.Add(("Friction", Num(surface.Friction), line));
            if (surface.Bounce > 0f)
            {
                comps.Items.Add(Obj(("type", Str("Bumper")), ("Shape", Str("Pad")), ("Bounce", Num(surface.Bounce)), ("Kick", Num(0)), ("Swell", Num(0))));
            }
        }
        return Obj(("name", Str(name)), ("parent", Str("/Level")), ("position", Vec(centre)), ("scale", Vec(scale)), ("components", comps));
    }

    private JObject Renderer(string material) =>
        Obj(("type", Str("MeshRenderer")), ("Mesh", Str("box")), ("Material", Str(material)), ("Static", Bool(true)));

    private JNode Value(LevelLine l, string text)
    {
        if (text is "true" or "false")
        {
            return Bool(text == "true");
        }
        // Tried before the comma test, which is safe for lists because this number style accepts
        // no thousands separators: "1,2.5" fails here and becomes an array of 1 and 2.5.
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d))
        {
            // "3" counts as an integer, "3.0" does not, because of its point.
            return new JNumber { Value = d, IsInteger = d == Math.Floor(d) && !text.Contains('.', StringComparison.Ordinal), Line = line };
        }
        if (text.Contains(',', StringComparison.Ordinal))
        {
            var arr = new JArray { Line = line };
            foreach (var part in text.Split(','))
            {
                arr.Items.Add(Value(l, part));
            }
            return arr;
        }
        return Str(text);
    }

    private JObject Obj(params (string Key, JNode Value)[] members)
    {
        var o = new JObject { Line = line };
        foreach (var (k, v) in members)
        {
            o.Members.Add((k, v, line));
        }
        return o;
    }

    private JArray Arr(params JNode[] items)
    {
        var a = new JArray { Line = line };
        a.Items.AddRange(items);
        return a;
    }

    private JString Str(string s) => new() { Value = s, Line = line };

    /// <summary>
    /// Rounding to four places drops the noise of widening a float to double: 0.1f is written as
    /// 0.1, while 0.00004f becomes 0.
    /// </summary>
    private JNumber Num(float f) => new() { Value = Math.Round(f, 4), IsInteger = false, Line = line };

    private JNumber Int(int i) => new() { Value = i, IsInteger = true, Line = line };

    private JBool Bool(bool b) => new() { Value = b, Line = line };

    private JArray Vec(Vector3 v) => Arr(Num(v.X), Num(v.Y), Num(v.Z));
}
