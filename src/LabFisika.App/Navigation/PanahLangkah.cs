using LabFisika.Engine.Basics;
using LabFisika.Engine.Scenes;

namespace LabFisika.App.Navigation;

/// <summary>
/// The Left and Right arrow keys run the bound calls (a menu's steppers, a pager's next and
/// previous); a held key steps again at the keyboard's repeat rate. A key some other component
/// already used this frame (a text field moving its caret) is left alone.
/// </summary>
[SceneComponent("panah_langkah")]
public sealed class PanahLangkah : Component
{
    [SceneField("kiri")]
    public List<DesignerCall> Kiri = [];

    [SceneField("kanan")]
    public List<DesignerCall> Kanan = [];

    protected override void Update()
    {
        InputState input = Input;
        if (input.KeyPressedOrRepeated(Key.Left))
        {
            input.UseKey(Key.Left);
            DesignerCall.InvokeAll(Kiri);
        }

        if (input.KeyPressedOrRepeated(Key.Right))
        {
            input.UseKey(Key.Right);
            DesignerCall.InvokeAll(Kanan);
        }
    }
}
