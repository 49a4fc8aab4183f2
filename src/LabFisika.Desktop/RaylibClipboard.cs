using System.Runtime.InteropServices;
using LabFisika.Engine.Platform;
using Raylib_cs;

namespace LabFisika.Desktop;

/// <summary>The system clipboard through the window's toolkit; use only while the window is open.</summary>
public sealed unsafe class RaylibClipboard : IClipboard
{
    public string GetText()
    {
        // The toolkit hands back null when the clipboard holds no text. It gives a C string with no
        // length, so text past a NUL in the clipboard never arrives; what comes is taken whole.
        sbyte* text = Raylib.GetClipboardText();
        return Marshal.PtrToStringUTF8((nint)text) ?? "";
    }

    /// <summary>Whether the app has put text on the clipboard in this run: the window's close must then hand it on.</summary>
    public static bool Written => Volatile.Read(ref s_written);

    private static bool s_written;

    public void SetText(string text)
    {
        Raylib.SetClipboardText(text ?? "");
        Volatile.Write(ref s_written, true);
    }
}
