using System.Numerics;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Scenes;

namespace LabFisika.App.Activities;

/// <summary>
/// The carrying and gliding that the drag exercises share. Every step is an easing step per frame,
/// new = current + (goal − current) × f, with no frame-time scaling.
/// </summary>
internal static class DragMotion
{
    public static float Clamp01(float f) => Math.Clamp(f, 0f, 1f);

    public static Vector3 Ease(Vector3 current, Vector3 goal, float f) => new(
        current.X + ((goal.X - current.X) * f),
        current.Y + ((goal.Y - current.Y) * f),
        current.Z + ((goal.Z - current.Z) * f));

    /// <summary>
    /// One frame of carrying: the scale eases to its dragged size at 3 × backspeed; the position
    /// follows the pointer at 6 × once the x scale, rounded to two decimals (halves to even), is
    /// the dragged size, else at 3 ×, with the world z easing to twice the placed z.
    /// </summary>
    public static void Carry(Transform t, Camera camera, Vector2 pointer, bool niceDrag, float posX, float posY, Vector3 dist, Vector3 newScaleDrag, float backspeed, float newZ)
    {
        Vector3 screenGoal = niceDrag
            ? new Vector3(pointer.X - posX, pointer.Y - posY, dist.Z)
            : new Vector3(pointer.X, pointer.Y, dist.Z);
        Vector3 w = camera.ScreenToWorld(screenGoal);

        Vector3 scale = Ease(t.LocalScale, newScaleDrag, Clamp01(backspeed * 3f));
        t.LocalScale = scale;

        float k = (float)Math.Round((double)scale.X, 2, MidpointRounding.ToEven) == newScaleDrag.X ? 6f : 3f;
        t.Position = Ease(t.Position, new Vector3(w.X, w.Y, 2f * newZ), Clamp01(backspeed * k));
    }

    /// <summary>One frame gliding onto a slot's resting point and placed size, at 3 × backspeed.</summary>
    public static void ToSlot(Transform t, Vector3 slot, float x, float y, float z, Vector3 placedScale, float backspeed)
    {
        float f = Clamp01(backspeed * 3f);
        t.Position = Ease(t.Position, new Vector3(slot.X + x, slot.Y + y, z), f);
        t.LocalScale = Ease(t.LocalScale, placedScale, f);
    }

    /// <summary>One frame gliding home to the local position and scale taken at start, at backspeed.</summary>
    public static void Home(Transform t, Vector3 home, Vector3 homeScale, float backspeed)
    {
        float f = Clamp01(backspeed);
        t.LocalPosition = Ease(t.LocalPosition, home, f);
        t.LocalScale = Ease(t.LocalScale, homeScale, f);
    }
}
