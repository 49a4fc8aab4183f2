using System.Globalization;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;
using LabFisika.Engine.Text;

namespace LabFisika.App.Activities;

/// <summary>
/// The end of a drag exercise: once every slot of <see cref="Slot"/> holds a card at rest (cards
/// reach a slot only by a right drop), shows <see cref="Panel"/> with the time taken in
/// <see cref="Teks"/> and switches off the components of <see cref="Hentikan"/> (a countdown, say).
/// </summary>
[SceneComponent("selesai")]
public sealed class Selesai : Component
{
    [SceneField("slot")]
    public List<SceneObject?> Slot = [];

    [SceneField("panel")]
    public SceneObject? Panel;

    [SceneField("teks")]
    public TextLabel? Teks;

    [SceneField("hentikan")]
    public List<Component?> Hentikan = [];

    private float _waktu;
    private bool _selesai;

    /// <summary>Seconds of frame time from the start to the finish (or until now).</summary>
    public float Waktu => _waktu;

    public bool Done => _selesai;

    /// <summary>How many slots hold a card at rest now.</summary>
    public int Terisi
    {
        get
        {
            int n = 0;
            for (int i = 0; i < Slot.Count; i++)
            {
                if (Slot[i] is { } s && HoldsCardAtRest(s))
                {
                    n++;
                }
            }

            return n;
        }
    }

    /// <summary>"3 dari 5 benar": the slots filled (cards reach a slot only by a right drop) out of all.</summary>
    public string Hasil() => string.Create(CultureInfo.CurrentCulture, $"{Terisi} dari {Slot.Count} benar");

    /// <summary>"Selesai dalam 42 detik", with minutes from a minute on; whole seconds, rounded.</summary>
    public static string Pesan(float seconds)
    {
        int total = (int)MathF.Round(MathF.Max(0f, seconds), MidpointRounding.AwayFromZero);
        int minutes = total / 60;
        int rest = total % 60;
        return minutes == 0
            ? string.Create(CultureInfo.InvariantCulture, $"Selesai dalam {rest} detik")
            : rest == 0
                ? string.Create(CultureInfo.InvariantCulture, $"Selesai dalam {minutes} menit")
                : string.Create(CultureInfo.InvariantCulture, $"Selesai dalam {minutes} menit {rest} detik");
    }

    protected override void Update()
    {
        if (_selesai)
        {
            return;
        }

        _waktu += Runtime.DeltaTime;
        if (Slot.Count == 0)
        {
            return;
        }

        for (int i = 0; i < Slot.Count; i++)
        {
            SceneObject s = Slot[i] ?? throw new SceneException($"slot {i} is not set");
            if (!HoldsCardAtRest(s))
            {
                return;
            }
        }

        _selesai = true;
        for (int i = 0; i < Hentikan.Count; i++)
        {
            (Hentikan[i] ?? throw new SceneException($"hentikan {i} is not set")).Enabled = false;
        }

        if (Teks is not null)
        {
            Teks.Text = Pesan(_waktu);
        }

        (Panel ?? throw new SceneException("panel is not set")).SetActive(true);
    }

    // A card lifted off its slot stays the slot's child while it is carried: that is not done yet.
    private static bool HoldsCardAtRest(SceneObject s)
    {
        Transform t = s.Transform;
        if (t.ChildCount == 0)
        {
            return false;
        }

        for (int i = 0; i < t.ChildCount; i++)
        {
            SceneObject card = t.GetChild(i).Object;
            if (card.GetComponent<CarriedPicture>() is { Dragging: true })
            {
                return false;
            }
        }

        return true;
    }
}
