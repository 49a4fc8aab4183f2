using LabFisika.Engine.Basics;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.Text;

namespace LabFisika.App.Activities;

/// <summary>
/// A toggle button's behaviour: <see cref="Alih"/> shows or hides <see cref="Objek"/> and marks the
/// button as on (its sprite in <see cref="WarnaNyala"/>) while the object shows.
/// </summary>
[SceneComponent("alih_tampil")]
public sealed class AlihTampil : Component
{
    [SceneField("objek")]
    public SceneObject? Objek;

    [SceneField("warna_nyala")]
    public Color WarnaNyala = new(0.95f, 0.6f, 0.2f);

    [SceneField("warna_mati")]
    public Color WarnaMati = new(0.14f, 0.29f, 0.48f);

    [SceneCall("alih")]
    public void Alih()
    {
        SceneObject o = Objek ?? throw new SceneException("objek is not set");
        o.SetActive(!o.ActiveSelf);
        Show(o.ActiveSelf);
    }

    /// <summary>Hides the object (a fresh start).</summary>
    [SceneCall("matikan")]
    public void Matikan()
    {
        SceneObject o = Objek ?? throw new SceneException("objek is not set");
        o.SetActive(false);
        Show(false);
    }

    protected override void Start() => Show(Objek?.ActiveSelf == true);

    private void Show(bool on)
    {
        if (Object.GetComponent<Sprite>() is { } sprite)
        {
            sprite.Color = on ? WarnaNyala : WarnaMati;
        }
    }
}
