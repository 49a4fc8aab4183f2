using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.UI;

namespace LabFisika.App.Navigation;

/// <summary>
/// A pager over the pages (children) of a scroll view's content, driven through the view's
/// scrollbar. While the pointer is held anywhere it follows the bar; once released it eases the
/// bar a fixed 30% of the gap per frame (frames, not seconds) onto the page whose strict window
/// holds the aimed position. <see cref="Next"/> and <see cref="Prev"/> only change the aim.
/// </summary>
[SceneComponent("swipe_control")]
public sealed class SwipeControl : Component
{
    [SceneField("nomor")]
    public TextLabel? Nomor;

    [SceneField("scrollbar")]
    public SceneObject? Scrollbar;

    /// <summary>The scrollbar value the pager aims at.</summary>
    public float ScrollPos;

    /// <summary>Snap points, one per page, rebuilt every frame (in place while the page count holds).</summary>
    public float[] Pos = [];

    /// <summary>The current page, from 0.</summary>
    public int Posisi;

    private PageLabel _label;
    private bool _faultReported;

    [SceneCall("next")]
    public void Next()
    {
        if (Posisi < Pos.Length - 1)
        {
            Posisi++;
            ScrollPos = Pos[Posisi];
        }
    }

    [SceneCall("prev")]
    public void Prev()
    {
        if (Posisi >= 1)
        {
            Posisi--;
            ScrollPos = Pos[Posisi];
        }
    }

    protected override void Update()
    {
        if (_faultReported)
        {
            return;
        }

        if (Nomor is null || Scrollbar?.GetComponent<Scrollbar>() is not { } bar)
        {
            _faultReported = true;
            throw new SceneException(Nomor is null ? "nomor is not set" : "scrollbar has no scrollbar");
        }

        // 1. Snap points for the pages there are now.
        int n = Transform.ChildCount;
        if (Pos.Length != n)
        {
            Pos = new float[n];
        }

        // 2. The label shows the page from before this frame's snapping.
        _label.Show(Nomor, Posisi + 1, n);

        // 3. One page gives 1 / 0: infinite spacing, a NaN point, a window nothing lies in.
        float d = 1f / (n - 1);
        for (int i = 0; i < n; i++)
        {
            Pos[i] = d * i;
        }

        // 4. Held: follow the bar and nothing else.
        if (Input.PointerHeld)
        {
            ScrollPos = bar.Value;
            return;
        }

        // 5. Settling: ease onto the page whose open window holds the aim.
        float half = d * 0.5f;
        for (int i = 0; i < n; i++)
        {
            if (ScrollPos > Pos[i] - half && ScrollPos < Pos[i] + half)
            {
                float v = bar.Value;
                bar.SetValue(v + ((Pos[i] - v) * 0.3f));
                Posisi = i;
            }
        }
    }
}
