using LabFisika.Engine.Basics;
using LabFisika.Engine.Physics2D;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;

namespace LabFisika.Engine.UI;

/// <summary>
/// Where an object stands in the keyboard's Tab order. Without it, Tab reads the scene as a page is
/// read: row by row from the top, left to right in a row. A lower <see cref="Order"/> comes first
/// (all others are 0); <see cref="Skip"/> leaves the object to the pointer alone.
/// </summary>
[SceneComponent("focus_order")]
public sealed class FocusOrder : Component
{
    [SceneField]
    public int Order;

    [SceneField]
    public bool Skip;
}

/// <summary>Something the keyboard can pick up and carry among drop spots (a card of a drag exercise).</summary>
public interface IKeyboardCarry
{
    /// <summary>Adds the objects it may be dropped on now, right and wrong alike, to <paramref name="spots"/>.</summary>
    void DropSpots(List<SceneObject> spots);
}

/// <summary>Sorts objects into reading order by where they are on screen; reuses its buffers.</summary>
internal sealed class ReadingOrder
{
    // Made once: a sort given a comparer object wraps it in a new delegate each time.
    private static readonly Comparison<Entry> s_byOrderThenTop = ByOrderThenTop;
    private static readonly Comparison<Entry> s_byRowThenLeft = ByRowThenLeft;

    private Entry[] _entries = new Entry[32];

    /// <summary>The screen rectangle an object is pressed in: its UI element, else its collider, else its picture.</summary>
    public static RectF Bounds(SceneObject obj, Camera camera)
    {
        IReadOnlyList<Component> list = obj.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is UiElement { Enabled: true } u)
            {
                return u.ScreenRect(camera);
            }
        }

        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Collider2D { Enabled: true } c)
            {
                return c.ScreenRect(camera);
            }
        }

        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Renderer2D { Enabled: true } r && r.TryGetScreenBounds(camera, out RectF b))
            {
                return b;
            }
        }

        System.Numerics.Vector3 p = camera.WorldToScreen(obj.Transform.Position);
        return new RectF(p.X, p.Y, 0, 0);
    }

    /// <summary>What an object looks like on screen: its own picture, else its parent's (a slot's hit area inside the slot's frame), else <see cref="Bounds"/>.</summary>
    public static RectF PictureBounds(SceneObject obj, Camera camera)
    {
        for (SceneObject? o = obj; o is not null && (o == obj || o == obj.Parent); o = o == obj ? obj.Parent : null)
        {
            IReadOnlyList<Component> list = o.Components;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is Renderer2D { Enabled: true } r and not UiElement && r.TryGetScreenBounds(camera, out RectF b) && b.Width > 0 && b.Height > 0)
                {
                    return b;
                }
            }
        }

        return Bounds(obj, camera);
    }

    public static System.Numerics.Vector2 Centre(in RectF r) => new(r.X + (r.Width / 2f), r.Y + (r.Height / 2f));

    /// <summary>Whether the keyboard passes <paramref name="obj"/> by (<see cref="FocusOrder.Skip"/>).</summary>
    public static bool Skipped(SceneObject obj) => obj.GetComponent<FocusOrder>() is { Enabled: true, Skip: true };

    /// <summary>Puts <paramref name="objects"/> in reading order: explicit order first, then rows from the top, then left to right.</summary>
    public void Sort(List<SceneObject> objects, Camera camera)
    {
        int n = objects.Count;
        if (_entries.Length < n)
        {
            _entries = new Entry[Math.Max(n, _entries.Length * 2)];
        }

        for (int i = 0; i < n; i++)
        {
            SceneObject o = objects[i];
            int order = o.GetComponent<FocusOrder>() is { Enabled: true } f ? f.Order : 0;
            _entries[i] = new Entry(o, order, Bounds(o, camera), 0);
        }

        _entries.AsSpan(0, n).Sort(s_byOrderThenTop);

        // A row starts with its topmost item; whatever has its centre above that item's bottom joins it.
        int row = 0;
        float rowBottom = 0f;
        for (int i = 0; i < n; i++)
        {
            ref Entry e = ref _entries[i];
            float cy = e.Rect.Y + (e.Rect.Height / 2f);
            if (i == 0 || e.Order != _entries[i - 1].Order || cy > rowBottom)
            {
                row++;
                rowBottom = e.Rect.Bottom;
            }

            e.Row = row;
        }

        _entries.AsSpan(0, n).Sort(s_byRowThenLeft);
        objects.Clear();
        for (int i = 0; i < n; i++)
        {
            objects.Add(_entries[i].Obj);
        }

        // Hold no objects of a scene that may go.
        Array.Clear(_entries, 0, n);
    }

    private struct Entry(SceneObject obj, int order, RectF rect, int row)
    {
        public SceneObject Obj = obj;
        public int Order = order;
        public RectF Rect = rect;
        public int Row = row;
    }

    private static int ByOrderThenTop(Entry a, Entry b)
    {
        if (a.Order != b.Order)
        {
            return a.Order.CompareTo(b.Order);
        }

        float ay = a.Rect.Y + (a.Rect.Height / 2f);
        float by = b.Rect.Y + (b.Rect.Height / 2f);
        return ay != by ? ay.CompareTo(by) : a.Obj.HierarchyOrder.CompareTo(b.Obj.HierarchyOrder);
    }

    private static int ByRowThenLeft(Entry a, Entry b)
    {
        if (a.Row != b.Row)
        {
            return a.Row.CompareTo(b.Row);
        }

        float ax = a.Rect.X + (a.Rect.Width / 2f);
        float bx = b.Rect.X + (b.Rect.Width / 2f);
        return ax != bx ? ax.CompareTo(bx) : a.Obj.HierarchyOrder.CompareTo(b.Obj.HierarchyOrder);
    }
}

/// <summary>How the engine marks what the keyboard and the pointer are on: one look everywhere.</summary>
internal static class FocusMarks
{
    // A bright amber line between two dark edges reads on dark and on light backgrounds alike.
    public static readonly Color RingCore = new(1f, 0.76f, 0.2f);
    public static readonly Color RingEdge = new(0.04f, 0.08f, 0.14f, 0.9f);
    public static readonly Color HoverCore = new(1f, 1f, 1f, 0.8f);
    public static readonly Color HoverEdge = new(0.04f, 0.08f, 0.14f, 0.45f);

    /// <summary>The ring's line width for the window: thin in a small window, never hairline.</summary>
    public static float Thickness(Camera camera) => Math.Clamp(camera.ViewportHeight / 270f, 2f, 6f);

    /// <summary>Draws a mark around <paramref name="r"/>, the screen rectangle of <paramref name="obj"/>, clipped as the object is.</summary>
    public static void Draw(IRenderer renderer, Camera camera, SceneObject obj, RectF r, bool ring)
    {
        float t = Thickness(camera);
        float core = ring ? t : MathF.Max(1.5f, t * 0.6f);
        float edge = ring ? 1.5f : 1f;
        float gap = ring ? t : t * 0.5f;
        if (obj.HasClip)
        {
            renderer.SetClip(true, obj.ClipRect);
        }

        // Strokes are drawn inside their rectangle: the edge spans the core and a little either side.
        RectF outer = Inflate(r, gap + core + edge);
        float radius = MathF.Min(MathF.Min(r.Width, r.Height) * 0.25f, 10f) + gap + core + edge;
        renderer.StrokeRect(outer, radius, core + (2f * edge), ring ? RingEdge : HoverEdge);
        renderer.StrokeRect(Inflate(r, gap + core), radius - edge, core, ring ? RingCore : HoverCore);
        if (obj.HasClip)
        {
            renderer.SetClip(false, default);
        }
    }

    private static RectF Inflate(in RectF r, float by) => new(r.X - by, r.Y - by, r.Width + (2f * by), r.Height + (2f * by));
}

/// <summary>Which objects are things to press: a live button or field, or a hit area with a component that acts on presses.</summary>
internal static class Pressable
{
    public static bool Is(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy || ReadingOrder.Skipped(obj))
        {
            return false;
        }

        bool hit = false;
        bool press = false;
        IReadOnlyList<Component> list = obj.Components;
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            if (!c.Enabled)
            {
                continue;
            }

            switch (c)
            {
                case Button b:
                    return b.Interactable && b.EffectiveFilter != PointerFilter.Ignore;
                case UiElement { Focusable: true }:
                    return true;
                case UiElement u:
                    hit |= u.EffectiveFilter != PointerFilter.Ignore;
                    break;
                case PhysicsCollider2D col:
                    hit |= col.PointerFilter != PointerFilter.Ignore;
                    break;
            }

            press |= c.HandlesPresses;
        }

        return hit && press;
    }

    /// <summary>The object itself or its nearest parent that is a thing to press, or null.</summary>
    public static SceneObject? AtOrAbove(SceneObject? obj)
    {
        for (SceneObject? o = obj; o is not null; o = o.Parent)
        {
            if (Is(o))
            {
                return o;
            }
        }

        return null;
    }
}
