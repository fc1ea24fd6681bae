namespace Tute.Engine;

/// <summary>
/// The drawing order of a scene: sorting layer, then order, then depth (higher on top),
/// then draw stamp (later on top). Kept in one place so both hosts and tests agree.
/// </summary>
public static class DrawList
{
    /// <summary>Negative when a is drawn before (below) b.</summary>
    public static readonly Comparison<GameObject> Compare = (a, b) =>
    {
        int c = SortingLayers.ValueOf(a.SortingLayer).CompareTo(SortingLayers.ValueOf(b.SortingLayer));
        if (c != 0) return c;
        c = a.SortingOrder.CompareTo(b.SortingOrder);
        if (c != 0) return c;
        c = a.WorldPosition.Z.CompareTo(b.WorldPosition.Z);
        if (c != 0) return c;
        return a.DrawStamp.CompareTo(b.DrawStamp);
    };

    /// <summary>Fills the list with the scene's visible objects in drawing order, bottom first.</summary>
    public static void Build(Scene scene, List<GameObject> into)
    {
        into.Clear();
        var objects = scene.Objects;
        // By index: a foreach over the read-only list would box its enumerator every frame.
        for (int i = 0; i < objects.Count; i++)
            if (objects[i].ActiveInHierarchy) into.Add(objects[i]);
        into.Sort(Compare);
    }
}
