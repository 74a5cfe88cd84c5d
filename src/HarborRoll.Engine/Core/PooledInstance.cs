using System.Numerics;

namespace HarborRoll.Engine;

/// <summary>
/// What a pooled object was when it was made from its template: the template's name and the local pose
/// of every object of its tree, so that an object handed out again starts as a fresh one would.
/// </summary>
internal sealed class PooledInstance
{
    private readonly Transform[] transforms;
    private readonly Vector3[] positions;
    private readonly Quaternion[] rotations;
    private readonly Vector3[] scales;

    public PooledInstance(string template, SceneObject root)
    {
        Template = template;
        var all = new List<Transform>();
        Collect(root, all);
        ComponentCount = CountComponents(root);
        transforms = all.ToArray();
        positions = new Vector3[transforms.Length];
        rotations = new Quaternion[transforms.Length];
        scales = new Vector3[transforms.Length];
        for (int i = 0; i < transforms.Length; i++)
        {
            positions[i] = transforms[i].LocalPosition;
            rotations[i] = transforms[i].LocalRotation;
            scales[i] = transforms[i].LocalScale;
        }
    }

    public string Template { get; }

    /// <summary>Components of the whole tree.</summary>
    public int ComponentCount { get; }

    /// <summary>Puts every object of the tree back to its pose as made (the root's is set by the taker).</summary>
    public void RestorePoses()
    {
        for (int i = 1; i < transforms.Length; i++)
        {
            var t = transforms[i];
            t.LocalPosition = positions[i];
            t.LocalRotation = rotations[i];
            t.LocalScale = scales[i];
        }
        transforms[0].LocalScale = scales[0];
    }

    private static int CountComponents(SceneObject obj)
    {
        int n = obj.ComponentList.Count;
        var children = obj.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            n += CountComponents(children[i]);
        }
        return n;
    }

    private static void Collect(SceneObject obj, List<Transform> into)
    {
        into.Add(obj.Transform);
        var children = obj.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            Collect(children[i], into);
        }
    }
}
