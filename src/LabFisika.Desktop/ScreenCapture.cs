using LabFisika.Engine.Platform;
using Raylib_cs;

namespace LabFisika.Desktop;

/// <summary>Reads the frame being drawn back from the screen and saves it as PNG.</summary>
public static unsafe class ScreenCapture
{
    /// <summary>The frame drawn so far; call between BeginDrawing and EndDrawing, after everything is drawn.</summary>
    public static Image Grab()
    {
        // Draw what is still batched, or the picture misses its last shapes.
        RaylibRenderer.FlushCurrent();
        Rlgl.DrawRenderBatchActive();
        if (!MultisampleResolve.TryRead(out Image image))
        {
            image = Raylib.LoadImageFromScreen();
        }

        // Translucent shapes leave the window's alpha below 1; the picture is opaque.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        return image;
    }

    /// <summary>Encodes <paramref name="image"/> as PNG into <paramref name="path"/>, whatever its extension.</summary>
    public static bool Save(Image image, string path, ILog log)
    {
        int size = 0;
        byte* png = null;
        try
        {
            fixed (byte* type = ".png"u8)
            {
                png = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            }

            if (png is null || size <= 0)
            {
                log.Error($"screenshot '{path}' could not be encoded");
                return false;
            }

            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            using var file = new FileStream(path, FileMode.Create, FileAccess.Write);
            file.Write(new ReadOnlySpan<byte>(png, size));
            log.Info($"screenshot saved to '{path}' ({image.Width}x{image.Height})");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"screenshot '{path}' could not be written: {e.Message}");
            return false;
        }
        finally
        {
            if (png is not null)
            {
                Raylib.MemFree(png);
            }
        }
    }

    /// <summary>Grabs the current frame and saves it at once.</summary>
    public static bool GrabAndSave(string path, ILog log)
    {
        Image image = Grab();
        try
        {
            return Save(image, path, log);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
