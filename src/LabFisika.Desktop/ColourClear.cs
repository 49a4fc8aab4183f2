using Raylib_cs;

namespace LabFisika.Desktop;

/// <summary>
/// Clears the colour buffer only. Raylib's ClearBackground also clears depth, and on a
/// depth-24/stencil-8 window a depth clear without the stencil makes the driver rewrite every
/// pixel to keep the stencil bits; the 2D batch never tests depth, so that pass is wasted.
/// </summary>
internal static unsafe class ColourClear
{
    private const uint GlColorBufferBit = 0x4000;

    private static bool s_looked;
    private static delegate* unmanaged<uint, void> s_clear;

    public static void Clear(Color colour)
    {
        if (!s_looked)
        {
            s_looked = true;
            s_clear = (delegate* unmanaged<uint, void>)GlFunctions.Find("glClear");
        }

        if (s_clear == null)
        {
            Raylib.ClearBackground(colour);
            return;
        }

        // Whatever Raylib has batched belongs before the clear.
        Rlgl.DrawRenderBatchActive();
        Rlgl.ClearColor(colour.R, colour.G, colour.B, colour.A);
        s_clear(GlColorBufferBit);
    }
}
