namespace Platform;

/// <summary>
/// An object whose layer is above its root's, met while walking that root: where its parent placed
/// it, to be drawn and hit in its own layer's turn (see <see cref="SceneObject.Layer"/>).
/// </summary>
internal readonly record struct LiftedNode(SceneObject Node, float Alpha, float OriginX, float OriginY, RectF Clip, CanvasTransform Transform);

/// <summary>The lifted objects of one walk, kept in order of layer and, within a layer, of meeting.</summary>
internal sealed class LiftedNodes
{
    private readonly List<LiftedNode> _nodes = new();
    private int _next;

    public void Clear()
    {
        _nodes.Clear();
        _next = 0;
    }

    public void Add(in LiftedNode node)
    {
        var at = _nodes.Count;
        while (at > _next && _nodes[at - 1].Node.Layer > node.Node.Layer)
        {
            at--;
        }

        _nodes.Insert(at, node);
    }

    /// <summary>The next object not yet taken whose layer is below <paramref name="layer"/>.</summary>
    public bool TakeBelow(int layer, out LiftedNode node)
    {
        if (_next < _nodes.Count && _nodes[_next].Node.Layer < layer)
        {
            node = _nodes[_next++];
            return true;
        }

        node = default;
        return false;
    }
}
