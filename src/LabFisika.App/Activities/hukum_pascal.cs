using LabFisika.Engine.Animation;
using LabFisika.Engine.Input;
using LabFisika.Engine.Physics2D;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.Text;
using LabFisika.Engine.UI;

namespace LabFisika.App.Activities;

/// <summary>
/// The hydraulic press, on its run control. The control's box collider is on only while a load
/// lies in the slot and a force is typed; releasing a press on it computes the force on the large
/// piston, the load's weight and its acceleration, and lifts the load (speed a / 5) or shows the
/// notice that the force is too small.
/// </summary>
public sealed class hukum_pascal : Component
{
    [SceneField]
    public InputField? input;

    [SceneField]
    public TextLabel? t1;

    [SceneField]
    public TextLabel? t2;

    [SceneField]
    public TextLabel? t3;

    [SceneField]
    public SceneObject? pos;

    [SceneField]
    public SceneObject? animasi;

    [SceneField]
    public SceneObject? notif;

    /// <summary>The run step: 32-bit arithmetic throughout, in the order the press's labels show it.</summary>
    [SceneCall]
    public void jalankan()
    {
        InputField field = input ?? throw new SceneException("input is not set");
        if (!NumberText.TryParse(field.Text, out float f))
        {
            return;
        }

        float gaya = f / 40f * 1000f;
        Label(t1, "t1").Text = NumberText.Format(gaya);

        SceneObject slot = pos ?? throw new SceneException("pos is not set");
        if (slot.Transform.ChildCount == 0)
        {
            throw new SceneException($"the slot '{slot.Path}' holds no load");
        }

        if (!NumberText.TryParse(slot.Transform.GetChild(0).Object.Name, out float m))
        {
            return;
        }

        float w = m * 9.8f;
        Label(t2, "t2").Text = NumberText.Format(w);

        NumberText.TryParse(field.Text, out f);
        SceneObject notice = notif ?? throw new SceneException("notif is not set");
        if (m == 0f)
        {
            // A load of no mass has no acceleration to show: the notice, and the lift left as it is.
            Label(t3, "t3").Text = "—";
            notice.SetActive(true);
            return;
        }

        float a = ((f * 1000f / 40f) - w) / m;
        a = (float)Math.Round((double)a, 2, MidpointRounding.ToEven);
        Label(t3, "t3").Text = NumberText.Format(a);

        if (a >= 0f)
        {
            notice.SetActive(false);
            Animator animator = (animasi ?? throw new SceneException("animasi is not set")).Require<Animator>();
            animator.Enabled = true;
            animator.Speed = a / 5f;
            animator.Play(0);
        }
        else
        {
            notice.SetActive(true);
        }
    }

    protected override void Update()
    {
        SceneObject slot = pos ?? throw new SceneException("pos is not set");
        InputField field = input ?? throw new SceneException("input is not set");
        Object.Require<BoxCollider2D>().Enabled = slot.Transform.ChildCount > 0 && field.Text.Length > 0;
    }

    protected override void PointerDown(PointerEvent e) => UsePrimary(e);

    protected override void PointerUp(PointerEvent e)
    {
        if (UsePrimary(e))
        {
            jalankan();
        }
    }

    private static TextLabel Label(TextLabel? label, string name) =>
        label ?? throw new SceneException($"{name} is not set");
}
