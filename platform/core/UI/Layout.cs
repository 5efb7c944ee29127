using System.Runtime.CompilerServices;

namespace Platform;

/// <summary>
/// Walks a tree in painting order: parents before children, siblings in order. An object whose
/// local scale is not one is drawn scaled about its rectangle's centre, children included, and a
/// camera zooms what is below its object (see <see cref="CanvasTransform"/>). Renderers are the
/// exception: they paint where their transforms place them (see <see cref="Renderer"/>). A component
/// that fails while drawing is left out of the frame, and said with its object's path the first
/// time it fails; the rest of the frame is drawn. An object whose layer is above its root's is drawn
/// in that layer's turn, over the roots below it and unclipped (see <see cref="SceneObject.Layer"/>).
/// </summary>
public static class Layout
{
    // Components whose drawing failed and was said; a failure every frame is said once.
    private static readonly ConditionalWeakTable<Component, object> Failed = new();

    public static void Draw(SceneObject node, DrawList list, float alpha) => Draw(node, list, alpha, 0, 0, CanvasTransform.Identity, node.Layer, null);

    /// <summary>
    /// Draws the roots in their order, each object whose layer is above its root's in that layer's
    /// turn: after the roots of its layer and below, before those above.
    /// </summary>
    internal static void Draw(IReadOnlyList<SceneObject> roots, DrawList list, LiftedNodes lifted)
    {
        lifted.Clear();
        for (var i = 0; i < roots.Count; i++)
        {
            DrawLiftedBelow(roots[i].Layer, list, lifted);
            Draw(roots[i], list, 1f, 0, 0, CanvasTransform.Identity, roots[i].Layer, lifted);
        }

        DrawLiftedBelow(int.MaxValue, list, lifted);
    }

    private static void DrawLiftedBelow(int layer, DrawList list, LiftedNodes pending)
    {
        while (pending.TakeBelow(layer, out var lifted))
        {
            Draw(lifted.Node, list, lifted.Alpha, lifted.OriginX, lifted.OriginY, lifted.Transform, lifted.Node.Layer, null);
        }
    }

    private static void Draw(SceneObject node, DrawList list, float alpha, float originX, float originY, CanvasTransform transform, int layer, LiftedNodes? lifted)
    {
        if (!node.IsShown || node.IsDestroyed)
        {
            return;
        }

        var rect = node.Rect.Offset(originX, originY);
        var components = node.Components;
        var clips = false;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is CanvasGroup group && !group.IsDestroyed)
            {
                alpha *= group.Alpha;
            }

            clips |= components[i] is IClipper;
        }

        if (alpha <= 0f)
        {
            return;
        }

        transform = transform.ForNode(node, rect);
        var first = list.Count;
        list.Alpha = alpha;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IDrawable drawable && components[i] is not Behaviour { Enabled: false })
            {
                list.Source = components[i];
                DrawGuarded(drawable, components[i], list, rect);
            }
        }

        list.Source = null;
        if (clips)
        {
            list.PushClip(rect);
        }

        if (!transform.IsIdentity)
        {
            for (var i = first; i < list.Count; i++)
            {
                // Renderers are placed by their transforms, scale included, in canvas units already.
                if (list[i].Source is not Renderer)
                {
                    transform.Apply(ref list[i]);
                }
            }
        }

        var children = node.Children;
        if (transform.ForChildren(node, rect, out var childTransform))
        {
            for (var i = 0; i < children.Count; i++)
            {
                if (lifted != null && children[i].Layer > layer)
                {
                    lifted.Add(new LiftedNode(children[i], alpha, rect.X, rect.Y, default, childTransform));
                    continue;
                }

                Draw(children[i], list, alpha, rect.X, rect.Y, childTransform, layer, lifted);
            }
        }

        if (clips)
        {
            list.Alpha = alpha;
            list.PopClip();
        }
    }

    private static void DrawGuarded(IDrawable drawable, Component component, DrawList list, RectF rect)
    {
        var first = list.Count;
        try
        {
            drawable.Draw(list, rect);
        }
        catch (Exception e)
        {
            // What it drew before failing goes too, unbalanced clips included.
            list.Truncate(first);
            if (Failed.TryAdd(component, Failed))
            {
                Log.Error(component.Owner.Path + " (" + component.GetType().Name + ") failed drawing: " + e);
            }
        }
    }
}
