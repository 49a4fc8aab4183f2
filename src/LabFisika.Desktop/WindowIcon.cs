using Raylib_cs;

namespace LabFisika.Desktop;

/// <summary>The window's icon, from the PNG sizes next to the program (drawn by tools/IconGen).</summary>
public static class WindowIcon
{
    /// <summary>The sizes handed to the window; the system picks among them for title bar and task list.</summary>
    private static readonly int[] s_sizes = [16, 32, 48, 64, 128];

    /// <summary>Sets the icon on the open window; null when set, else why not (the window goes on without it).</summary>
    public static unsafe string? Set(string folder)
    {
        var images = new List<Image>(s_sizes.Length);
        try
        {
            foreach (int size in s_sizes)
            {
                string path = Path.Combine(folder, $"labfisika-{size}.png");
                if (!File.Exists(path))
                {
                    continue;
                }

                Image image = Raylib.LoadImage(path);
                if (image.Width == size && image.Height == size)
                {
                    // GLFW wants 8-bit RGBA.
                    Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                    images.Add(image);
                }
                else
                {
                    Raylib.UnloadImage(image);
                }
            }

            if (images.Count == 0)
            {
                return $"no icon image in '{folder}'";
            }

            Image[] array = [.. images];
            fixed (Image* first = array)
            {
                Raylib.SetWindowIcons(first, array.Length);
            }

            return null;
        }
        finally
        {
            foreach (Image image in images)
            {
                Raylib.UnloadImage(image);
            }
        }
    }
}
