using LabFisika.Engine.Scenes;

namespace LabFisika.Engine.UI;

/// <summary>
/// Stacks its object's active children from the top of its UI rectangle down, in child order,
/// each as tall as its own UI rectangle (its size, not its scale: a press that squashes an entry moves nothing), <see cref="Spacing"/> apart; children keep their x. With
/// <see cref="Fit"/> the rectangle grows or shrinks to hold them, its top edge staying put (a
/// scroll view's content then scrolls over exactly the list). Arranged every frame, so clones,
/// hidden entries and reordering show at once; nothing is written when nothing moved.
/// </summary>
[SceneComponent("vertical_layout")]
public sealed class VerticalLayout : Component
{
    /// <summary>Gap between two children, in the object's local units.</summary>
    [SceneField]
    public float Spacing = 0.2f;

    /// <summary>Room above the first child and below the last.</summary>
    [SceneField]
    public float Padding;

    /// <summary>Height of a child without a UI rectangle.</summary>
    [SceneField]
    public float DefaultHeight = 1f;

    [SceneField]
    public bool Fit = true;

    protected internal override void Start() => Arrange();

    protected internal override void Update() => Arrange();

    /// <summary>Places the children now.</summary>
    public void Arrange()
    {
        UiElement? own = Object.GetComponent<UiElement>();
        if (own is null)
        {
            return;
        }

        Transform t = Transform;
        float total = Padding;
        int shown = 0;
        for (int i = 0; i < t.ChildCount; i++)
        {
            SceneObject child = t.GetChild(i).Object;
            if (child.ActiveSelf)
            {
                total += Height(child) + (shown > 0 ? Spacing : 0f);
                shown++;
            }
        }

        total += Padding;
        if (Fit && MathF.Abs(own.Size.Y - total) > 1e-5f)
        {
            // Grow downwards: the top edge stays where it was.
            float change = total - own.Size.Y;
            own.Size = own.Size with { Y = total };
            System.Numerics.Vector3 p = t.LocalPosition;
            t.LocalPosition = p with { Y = p.Y - (change * t.LocalScale.Y / 2f) };
        }

        float y = (own.Size.Y / 2f) - Padding;
        for (int i = 0; i < t.ChildCount; i++)
        {
            Transform child = t.GetChild(i);
            if (!child.Object.ActiveSelf)
            {
                continue;
            }

            float h = Height(child.Object);
            float centre = y - (h / 2f);
            if (MathF.Abs(child.LocalPosition.Y - centre) > 1e-5f)
            {
                child.LocalPosition = child.LocalPosition with { Y = centre };
            }

            y -= h + Spacing;
        }
    }

    private float Height(SceneObject child) =>
        child.GetComponent<UiElement>() is { } ui ? ui.Size.Y : DefaultHeight;
}
