using System.Numerics;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Rendering;
using LabFisika.Engine.Scenes;

namespace LabFisika.Engine.UI;

/// <summary>
/// A track with a handle; <see cref="Value"/> runs from 0 (left, or bottom when vertical) to 1.
/// Drag the handle, or press the track to bring the handle's centre there.
/// </summary>
[SceneComponent("scrollbar")]
public sealed class Scrollbar : UiElement
{
    /// <summary>Dragged or pressed along its track, never pressed as a button: the keyboard's Tab passes it by.</summary>
    public override bool HandlesPresses => false;

    /// <summary>The starting value; read and set at run time through <see cref="SetValue"/>.</summary>
    [SceneField]
    public float Value;

    /// <summary>The handle's length as a part of the track, 0 to 1.</summary>
    [SceneField]
    public float HandleSize = 0.2f;

    /// <summary>Runs bottom to top instead of left to right.</summary>
    [SceneField]
    public bool Vertical;

    [SceneField]
    public bool Interactable = true;

    [SceneField]
    public Color TrackColor = new(0.85f, 0.89f, 0.94f);

    [SceneField]
    public Color HandleColor = new(0.18f, 0.5f, 0.93f);

    /// <summary>Run with the new value whenever it changes.</summary>
    [SceneField]
    [HookValue(typeof(float))]
    public List<DesignerCall> OnValueChanged = [];

    private float _grab;
    private bool _dragging;

    /// <summary>Told of every change of the value, by the pointer or by <see cref="SetValue"/>.</summary>
    public event Action<float>? ValueChanged;

    /// <summary>Sets the value, clamped to 0..1, and tells the listeners when it changed.</summary>
    [SceneCall]
    public void SetValue(float value)
    {
        float old = Value;
        SetValueWithoutNotify(value);
        if (Value != old)
        {
            ValueChanged?.Invoke(Value);
            DesignerCall.InvokeAll(OnValueChanged, Value);
        }
    }

    /// <summary>Sets the value, clamped to 0..1, telling nobody (a linked scroll view moving it).</summary>
    public void SetValueWithoutNotify(float value) => Value = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);

    /// <summary>The handle's rectangle on screen.</summary>
    public RectF HandleRect(Camera camera)
    {
        RectF track = ScreenRect(camera);
        float size = Math.Clamp(HandleSize, 0.05f, 1f);
        float v = Math.Clamp(Value, 0f, 1f);
        if (Vertical)
        {
            float h = track.Height * size;
            return new RectF(track.X, track.Bottom - h - ((track.Height - h) * v), track.Width, h);
        }

        float w = track.Width * size;
        return new RectF(track.X + ((track.Width - w) * v), track.Y, w, track.Height);
    }

    public override void Draw(IRenderer renderer, Camera camera)
    {
        RectF track = ScreenRect(camera);
        float radius = MathF.Min(track.Width, track.Height) / 2f;
        renderer.FillRect(track, radius, TrackColor.Multiply(DrawTint));
        RectF handle = HandleRect(camera);
        Color color = Interactable ? HandleColor : HandleColor.WithAlpha(HandleColor.A * 0.5f);
        if (_dragging)
        {
            color = new Color(color.R * 0.85f, color.G * 0.85f, color.B * 0.85f, color.A);
        }

        renderer.FillRect(handle, MathF.Min(handle.Width, handle.Height) / 2f, color.Multiply(DrawTint));
    }

    protected internal override void Start() => SetValueWithoutNotify(Value);

    protected internal override void PointerDown(PointerEvent e)
    {
        if (!UsePrimary(e) || !Interactable)
        {
            return;
        }

        Camera camera = MainCamera;
        RectF handle = HandleRect(camera);
        _dragging = true;
        if (handle.Contains(e.Position.X, e.Position.Y))
        {
            _grab = Along(e.Position) - Along(Centre(handle));
        }
        else
        {
            _grab = 0f;
            Follow(e.Position);
        }
    }

    // The handle is dragged through the press itself; a drag offered here is taken so that a
    // scroll view around the bar does not scroll as well.
    protected internal override void BeginDrag(PointerEvent e)
    {
        if (_dragging)
        {
            e.Use();
        }
    }

    protected internal override void PointerHeld(PointerEvent e)
    {
        if (UsePrimary(e) && _dragging)
        {
            Follow(e.Position);
        }
    }

    protected internal override void PointerUp(PointerEvent e)
    {
        if (UsePrimary(e))
        {
            _dragging = false;
        }
    }

    protected internal override void BecameInactive() => _dragging = false;

    private static Vector2 Centre(in RectF r) => new(r.X + (r.Width / 2f), r.Y + (r.Height / 2f));

    // Screen position along the track's direction of growth (y grows upwards when vertical).
    private float Along(Vector2 p) => Vertical ? -p.Y : p.X;

    private void Follow(Vector2 pointer)
    {
        Camera camera = MainCamera;
        RectF track = ScreenRect(camera);
        RectF handle = HandleRect(camera);
        float travel = Vertical ? track.Height - handle.Height : track.Width - handle.Width;
        if (travel <= 0f)
        {
            return;
        }

        float start = Vertical ? -(track.Bottom - (handle.Height / 2f)) : track.X + (handle.Width / 2f);
        SetValue((Along(pointer) - _grab - start) / travel);
    }
}
