using System.Numerics;
using LabFisika.Engine.Audio;
using LabFisika.Engine.Scenes;

namespace LabFisika.App.Presentation;

/// <summary>
/// Squashes (or shrinks) the object by 1.2 while it is pressed and clicks through an audio source
/// of its own; the release gives back the scale the object had when the component started.
/// </summary>
[SceneComponent("kliktombol")]
public sealed class KlikTombol : Component
{
    /// <summary>The float nearest 1.2: presses multiply and divide by this, never by its reciprocal.</summary>
    public const float Faktor = 1.2f;

    [SceneField("nogepeng")]
    public bool NoGepeng;

    [SceneField("unscale")]
    public bool Unscale;

    /// <summary>The click's clip name; empty is a silent click.</summary>
    [SceneField("suaratombol")]
    public string SuaraTombol = "";

    private bool _pressed;

    public float Xawal { get; private set; }

    public float Yawal { get; private set; }

    /// <summary>The source the click plays through, made when the component starts.</summary>
    public AudioSource? Obj { get; private set; }

    [SceneCall("gepeng")]
    public void Gepeng()
    {
        Vector3 s = Transform.LocalScale;
        Transform.LocalScale = NoGepeng
            ? new Vector3(s.X / Faktor, s.Y / Faktor, 1f)
            : new Vector3(s.X * Faktor, s.Y / Faktor, 1f);
        _pressed = true;
        Obj!.Play();
    }

    [SceneCall("normal")]
    public void Normal()
    {
        _pressed = false;
        Transform.LocalScale = new Vector3(Xawal, Yawal, 1f);
    }

    protected override void Start()
    {
        Vector3 s = Transform.LocalScale;
        Xawal = s.X;
        Yawal = s.Y;
        if (Obj is null)
        {
            AudioSource source = Object.AddComponent<AudioSource>();
            source.PlayOnAwake = false;
            source.Clip = SuaraTombol;
            Obj = source;
        }
    }

    protected override void PointerDown(PointerEvent e)
    {
        if (Allowed(e))
        {
            e.Use();
            Gepeng();
        }
    }

    protected override void PointerUp(PointerEvent e)
    {
        if (Allowed(e))
        {
            e.Use();
            Normal();
        }
    }

    // A press cut off, or a release this object never heard because a component on it hid it
    // (a pop-up's close button), must not leave it squashed for the next time it is shown.
    protected override void PointerCancel(PointerEvent e) => RestoreIfPressed();

    protected override void BecameInactive() => RestoreIfPressed();

    private bool Allowed(PointerEvent e) => PressKinds.Of(this, e) switch
    {
        PressKind.Collider => true,
        PressKind.Ui => !Unscale,
        _ => false,
    };

    private void RestoreIfPressed()
    {
        if (_pressed && Obj is not null)
        {
            Normal();
        }
    }
}
