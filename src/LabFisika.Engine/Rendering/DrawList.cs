using System.Numerics;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Platform;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.Text;

namespace LabFisika.Engine.Rendering;

/// <summary>
/// The active renderers of a runtime in draw order. <see cref="Layout"/> numbers the objects in
/// hierarchy order, gives each the clip of its clipping ancestors, lets the renderers lay out and
/// sorts; <see cref="Draw"/> only draws what the layout left, so any number of passes (a frame
/// signature, the window, a magnifier's lens) see the same picture. A renderer's fault is logged
/// once per frame however many passes meet it.
/// </summary>
public sealed class DrawList(SceneRuntime runtime)
{
    private readonly List<Renderer2D> _items = [];
    private DrawKey[] _keys = new DrawKey[64];
    private int _sorted;
    private readonly List<Renderer2D> _subtree = [];
    private DrawKey[] _subtreeKeys = new DrawKey[64];
    private bool _drawingSubtree;
    private readonly Stack<(SceneObject Obj, bool HasClip, RectF Clip)> _walk = new();
    private readonly List<IDrawOverlay> _overlays = [];
    private int _beneathDrawn;

    /// <summary>Renderers drawn by the last layout.</summary>
    public int Count => _sorted;

    /// <summary>
    /// Numbers every object in hierarchy order and gives it the clip of its clipping ancestors.
    /// An inactive object's subtree is passed over: nothing in it is drawn or hit, and a lesson
    /// keeps most of its pages hidden, so walking them cost every frame most of the walk. Such an
    /// object keeps the values it had until a walk after it shows again. Iterative, so no nesting
    /// depth can exhaust the stack.
    /// </summary>
    public void RefreshHierarchy(IReadOnlyList<SceneObject> roots, IReadOnlyList<SceneObject> persistentRoots, Camera camera)
    {
        int counter = 0;

        // Popped in order: the scene's roots with their subtrees first, then the persistent ones.
        for (int i = persistentRoots.Count - 1; i >= 0; i--)
        {
            _walk.Push((persistentRoots[i], false, default));
        }

        for (int i = roots.Count - 1; i >= 0; i--)
        {
            _walk.Push((roots[i], false, default));
        }

        while (_walk.Count > 0)
        {
            (SceneObject obj, bool hasClip, RectF clip) = _walk.Pop();
            if (!obj.ActiveSelf)
            {
                continue;
            }

            obj.HierarchyOrder = counter++;
            obj.HasClip = hasClip;
            obj.ClipRect = clip;
            if (Clipper(obj) is { } clipper && clipper.TryGetScreenBounds(camera, out RectF own))
            {
                clip = hasClip ? clip.Intersect(own) : own;
                hasClip = true;
            }

            Transform t = obj.Transform;
            for (int i = t.ChildCount - 1; i >= 0; i--)
            {
                _walk.Push((t.GetChild(i).Object, hasClip, clip));
            }
        }
    }

    private static Renderer2D? Clipper(SceneObject obj)
    {
        IReadOnlyList<Component> list = obj.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Renderer2D { ClipsChildren: true, Enabled: true } r)
            {
                return r;
            }
        }

        return null;
    }

    /// <summary>Collects the active renderers of <paramref name="live"/>, lets each lay out with <paramref name="metrics"/>, and sorts them.</summary>
    public void Layout(IReadOnlyList<Component> live, ITextMetrics metrics, Camera camera)
    {
        _items.Clear();
        for (int i = 0; i < live.Count; i++)
        {
            if (live[i] is Renderer2D r && r.IsLive && r.IsActiveAndEnabled)
            {
                _items.Add(r);
            }
        }

        for (int i = 0; i < _items.Count; i++)
        {
            Renderer2D r = _items[i];
            try
            {
                r.Layout(metrics, camera);
            }
            catch (Exception ex)
            {
                Fault(r, "layout", ex);
            }
        }

        _sorted = Sort(_items, ref _keys);
    }

    /// <summary>Draws the last layout through <paramref name="camera"/>, then the overlays over it.</summary>
    public void Draw(IRenderer renderer, Camera camera)
    {
        _beneathDrawn = 0;
        DrawItems(_items, _keys.AsSpan(0, _sorted), renderer, camera, lens: false, default);
        for (int i = 0; i < _overlays.Count; i++)
        {
            // An object that was not drawn has nothing to be beneath: its mark goes over the scene.
            if ((_beneathDrawn & (1 << i)) == 0 && _overlays[i].DrawnBeneath is not null)
            {
                Overlay(i, renderer, camera, beneath: true);
            }

            Overlay(i, renderer, camera, beneath: false);
        }
    }

    private void Overlay(int i, IRenderer renderer, Camera camera, bool beneath)
    {
        try
        {
            if (beneath)
            {
                _overlays[i].DrawBeneath(renderer, camera);
            }
            else
            {
                _overlays[i].DrawOverlay(renderer, camera);
            }
        }
        catch (Exception ex)
        {
            runtime.Log.Error($"overlay {_overlays[i].GetType().Name} failed to draw: {ex.Message}");
            renderer.SetClip(false, default);
        }
    }

    /// <summary>Draws, just before the first picture of an overlay's <see cref="IDrawOverlay.DrawnBeneath"/> object, what goes beneath it; true when it drew.</summary>
    private bool BeneathBefore(SceneObject o, IRenderer renderer, Camera camera)
    {
        bool drew = false;
        for (int i = 0; i < _overlays.Count && i < 32; i++)
        {
            if ((_beneathDrawn & (1 << i)) == 0 && _overlays[i].DrawnBeneath is { } above && o.Transform.IsChildOf(above.Transform))
            {
                _beneathDrawn |= 1 << i;
                Overlay(i, renderer, camera, beneath: true);
                drew = true;
            }
        }

        return drew;
    }

    /// <summary>Adds something the engine draws over every frame's scene (not through a lens).</summary>
    public void AddOverlay(IDrawOverlay overlay)
    {
        if (!_overlays.Contains(overlay))
        {
            _overlays.Add(overlay);
        }
    }

    /// <summary>
    /// Draws the renderers under <paramref name="root"/> (itself included) once more, through
    /// another camera, inside <paramref name="clip"/>: what a magnifier's lens shows. Subtree draws do not nest.
    /// </summary>
    public void DrawSubtree(SceneObject root, IRenderer renderer, Camera camera, in RectF clip)
    {
        if (_drawingSubtree)
        {
            return;
        }

        _drawingSubtree = true;
        try
        {
            _subtree.Clear();
            for (int i = 0; i < _items.Count; i++)
            {
                Renderer2D r = _items[i];
                if (r.IsLive && r.IsActiveAndEnabled && r.Object.Transform.IsChildOf(root.Transform))
                {
                    _subtree.Add(r);
                }
            }

            int n = Sort(_subtree, ref _subtreeKeys);
            DrawItems(_subtree, _subtreeKeys.AsSpan(0, n), renderer, camera, lens: true, clip);
        }
        finally
        {
            _drawingSubtree = false;
        }
    }

    /// <summary>
    /// The one draw walk, for the scene and for a lens: each item inside the clip of its clipping
    /// ancestors (in a lens, at the lens's zoom and inside the lens), skipped when wholly outside it.
    /// </summary>
    private void DrawItems(List<Renderer2D> list, ReadOnlySpan<DrawKey> keys, IRenderer renderer, Camera camera, bool lens, RectF lensClip)
    {
        bool clipOn = lens;
        RectF current = lensClip;
        if (lens)
        {
            renderer.SetClip(true, current);
        }

        foreach (DrawKey key in keys)
        {
            Renderer2D r = list[key.Index];
            SceneObject o = r.Object;
            bool hasClip = lens || o.HasClip;
            RectF itemClip = lensClip;
            if (o.HasClip)
            {
                itemClip = lens ? Rezoom(o.ClipRect, camera).Intersect(lensClip) : o.ClipRect;
            }

            if (hasClip && r.TryGetScreenBounds(camera, out RectF bounds) && !bounds.Intersects(itemClip))
            {
                continue;
            }

            if (!lens && _overlays.Count > 0 && BeneathBefore(o, renderer, camera))
            {
                // The mark lifted any clip: the next item sets its own again.
                renderer.SetClip(false, default);
                clipOn = false;
            }

            if (hasClip != clipOn || (hasClip && itemClip != current))
            {
                clipOn = hasClip;
                current = itemClip;
                renderer.SetClip(hasClip, hasClip ? itemClip : default);
            }

            try
            {
                r.Draw(renderer, camera);
            }
            catch (Exception ex)
            {
                Fault(r, "draw", ex);
            }
        }

        // A lens leaves the clip to the magnifier that asked for it.
        if (clipOn && !lens)
        {
            renderer.SetClip(false, default);
        }
    }

    private void Fault(Renderer2D r, string hook, Exception ex)
    {
        if (r.FaultFrame == runtime.FrameCount)
        {
            return;
        }

        r.FaultFrame = runtime.FrameCount;
        runtime.ReportSceneError(r, hook, ex);
    }

    /// <summary>A screen rectangle of the main camera as the same world area seen through <paramref name="camera"/>.</summary>
    private RectF Rezoom(in RectF rect, Camera camera)
    {
        Camera main = runtime.Camera;
        Vector3 a = camera.WorldToScreen(main.ScreenToWorld(new Vector3(rect.X, rect.Y, 0)));
        Vector3 b = camera.WorldToScreen(main.ScreenToWorld(new Vector3(rect.Right, rect.Bottom, 0)));
        return new RectF(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    private static readonly Comparison<DrawKey> s_byDrawOrder = static (a, b) => a.CompareTo(b);

    /// <summary>Sorts the renderers of <paramref name="list"/> into <paramref name="keys"/>; the key array grows, never shrinks.</summary>
    private static int Sort(List<Renderer2D> list, ref DrawKey[] keys)
    {
        // Sort keys taken once per renderer: the world z walks up the parents.
        int n = list.Count;
        if (keys.Length < n)
        {
            keys = new DrawKey[Math.Max(n, keys.Length * 2)];
        }

        for (int i = 0; i < n; i++)
        {
            Renderer2D r = list[i];
            keys[i] = new DrawKey(r.Order, r.Object.Transform.Position.Z, r.Object.HierarchyOrder, r.Object.IndexOf(r), i);
        }

        // Through a comparison, not the keys' IComparable: that way's sorter is made by reflection at
        // first use and compiled then, in the first frame; this one is compiled ahead with the rest.
        keys.AsSpan(0, n).Sort(s_byDrawOrder);
        return n;
    }

    /// <summary>
    /// Draw order: sorting order, then farther z first, then hierarchy order (later on top), then
    /// the renderer's place among its object's components, so ties never depend on the sort.
    /// </summary>
    private readonly record struct DrawKey(int Order, float Z, int Hierarchy, int Slot, int Index) : IComparable<DrawKey>
    {
        public static int CompareObjects(SceneObject a, SceneObject b) =>
            Of(a).CompareTo(Of(b));

        public int CompareTo(DrawKey other)
        {
            if (Order != other.Order)
            {
                return Order.CompareTo(other.Order);
            }

            if (Z != other.Z)
            {
                return other.Z.CompareTo(Z);
            }

            if (Hierarchy != other.Hierarchy)
            {
                return Hierarchy.CompareTo(other.Hierarchy);
            }

            return Slot != other.Slot ? Slot.CompareTo(other.Slot) : Index.CompareTo(other.Index);
        }

        private static DrawKey Of(SceneObject o) =>
            new(o.GetComponent<Renderer2D>()?.Order ?? 0, o.Transform.Position.Z, o.HierarchyOrder, 0, 0);
    }
}

/// <summary>What the engine draws over the scene's own pictures (the focus ring, the hover mark); draws only, changes nothing.</summary>
public interface IDrawOverlay
{
    /// <summary>Drawn over the whole scene.</summary>
    void DrawOverlay(IRenderer renderer, Camera camera);

    /// <summary>An object whose pictures go over <see cref="DrawBeneath"/> (a dragged card over the slot's mark), or null.</summary>
    SceneObject? DrawnBeneath => null;

    /// <summary>Drawn just before <see cref="DrawnBeneath"/>'s first picture, over everything drawn before it.</summary>
    void DrawBeneath(IRenderer renderer, Camera camera)
    {
    }
}

/// <summary>Layout and drawing as seen from a runtime (frame step 9, run by the host).</summary>
public static class DrawingRuntime
{
    extension(SceneRuntime runtime)
    {
        /// <summary>The active renderers in draw order, as of the last <see cref="Layout(SceneRuntime, float, float)"/>.</summary>
        public DrawList Drawing => runtime.System(static r => new DrawList(r));

        /// <summary>
        /// Frame step 9, before drawing: the viewport, hierarchy order and clips, then every active
        /// renderer lays out (text with the runtime's text metrics) and the draw list is sorted.
        /// </summary>
        public void Layout(float viewportWidth, float viewportHeight)
        {
            runtime.Camera.SetViewport(viewportWidth, viewportHeight);
            DrawList drawing = runtime.Drawing;
            drawing.RefreshHierarchy(runtime.Roots, runtime.PersistentRoots, runtime.Camera);
            drawing.Layout(runtime.LiveComponents, runtime.TextMetrics, runtime.Camera);
        }

        /// <summary>Draws the last layout through <paramref name="renderer"/>, then the overlays; changes nothing, so it may run any number of times.</summary>
        public void Draw(IRenderer renderer)
        {
            renderer.Clear(runtime.Camera.Background);
            runtime.Drawing.Draw(renderer, runtime.Camera);
            runtime.FindSystem<ScreenOverlays>()?.Draw(renderer, runtime.Camera.ViewportWidth, runtime.Camera.ViewportHeight);
        }

        /// <summary>What is drawn over the scene in window pixels (ads, inspectors), stepped right after the input is read.</summary>
        public ScreenOverlays Overlays => runtime.System(static r => new ScreenOverlays(r));

        /// <summary>Layout at the viewport's size, then draw.</summary>
        public void Draw(IRenderer renderer, float viewportWidth, float viewportHeight)
        {
            runtime.Layout(viewportWidth, viewportHeight);
            runtime.Draw(renderer);
        }
    }
}
