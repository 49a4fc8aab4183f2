using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.Text;

namespace LabFisika.App.Activities;

/// <summary>
/// A toggle button's behaviour: <see cref="alih"/> shows or hides <see cref="objek"/> and marks the
/// button as on (its sprite in <see cref="warna_nyala"/>) while the object shows.
/// </summary>
public sealed class alih_tampil : Component
{
    [SceneField]
    public SceneObject? objek;

    [SceneField]
    public Color warna_nyala = new(0.95f, 0.6f, 0.2f);

    [SceneField]
    public Color warna_mati = new(0.14f, 0.29f, 0.48f);

    [SceneCall]
    public void alih()
    {
        SceneObject o = objek ?? throw new SceneException("objek is not set");
        o.SetActive(!o.ActiveSelf);
        Show(o.ActiveSelf);
    }

    /// <summary>Hides the object (a fresh start).</summary>
    [SceneCall]
    public void matikan()
    {
        SceneObject o = objek ?? throw new SceneException("objek is not set");
        o.SetActive(false);
        Show(false);
    }

    protected override void Start() => Show(objek?.ActiveSelf == true);

    private void Show(bool on)
    {
        if (Object.GetComponent<Sprite>() is { } sprite)
        {
            sprite.Color = on ? warna_nyala : warna_mati;
        }
    }
}
