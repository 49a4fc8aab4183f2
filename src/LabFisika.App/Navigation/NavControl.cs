using LabFisika.Engine.Physics2D;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;

namespace LabFisika.App.Navigation;

/// <summary>
/// A stepper: a tap steps every listed menu by <see cref="Kontrol"/> pages. A control named
/// "kanan" hides on the first menu's last page and one named "kiri" on its first page; hidden
/// means its sprite and box collider are off (the labels of its children go with the sprite),
/// while the object stays active and keeps checking each frame.
/// </summary>
[SceneComponent("nav_control")]
public sealed class NavControl : Component
{
    [SceneField("nav_menu")]
    public List<SceneObject?> NavMenu = [];

    /// <summary>The step added to each menu's page, not a page index.</summary>
    [SceneField("kontrol")]
    public int Kontrol;

    [SceneField("untouch")]
    public bool Untouch;

    /// <summary>Leaves the control's sprite and collider alone.</summary>
    [SceneField("no_collider")]
    public bool NoCollider;

    // A control that cannot show or hide says so once, not in every frame.
    private bool _faultReported;

    [SceneCall("control")]
    public void Control()
    {
        for (int i = 0; i < NavMenu.Count; i++)
        {
            MenuOf(NavMenu[i], i).SetActive(Kontrol);
        }
    }

    protected override void PointerDown(PointerEvent e)
    {
        if (!Untouch)
        {
            UsePrimary(e);
        }
    }

    protected override void PointerUp(PointerEvent e)
    {
        if (!Untouch && UsePrimary(e))
        {
            Control();
        }
    }

    protected override void Update()
    {
        if (NoCollider || _faultReported)
        {
            return;
        }

        string name = Object.Name;
        bool kanan = string.Equals(name, "kanan", StringComparison.Ordinal);
        if (!kanan && !string.Equals(name, "kiri", StringComparison.Ordinal))
        {
            return;
        }

        Sprite? sprite = Object.GetComponent<Sprite>();
        BoxCollider2D? box = Object.GetComponent<BoxCollider2D>();
        if (sprite is null || box is null || NavMenu.Count == 0 || NavMenu[0]?.GetComponent<NavMenu>() is null)
        {
            _faultReported = true;
            throw new SceneException(sprite is null || box is null
                ? $"stepper '{name}' needs a sprite and a box collider to show and hide"
                : $"stepper '{name}' lists no menu with nav_menu first");
        }

        NavMenu menu = NavMenu[0]!.GetComponent<NavMenu>()!;
        int u = menu.Urutan;
        int n = menu.Transform.ChildCount;
        bool shown = kanan ? u < n - 1 : u > 0;
        sprite.Enabled = shown;
        box.Enabled = shown;
        Transform t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            IReadOnlyList<Component> list = t.GetChild(i).Object.Components;
            for (int j = 0; j < list.Count; j++)
            {
                if (list[j] is Renderer2D r)
                {
                    r.Enabled = shown;
                }
            }
        }
    }

    private static NavMenu MenuOf(SceneObject? obj, int i) =>
        (obj ?? throw new SceneException($"nav_menu[{i}] is not set")).GetComponent<NavMenu>()
        ?? throw new SceneException($"nav_menu[{i}] ('{obj.Name}') has no nav_menu");
}
