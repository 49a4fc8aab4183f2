/*
 * Gives a test its own directory: the constructor creates it, File and Write build paths inside
 * it, and Dispose deletes it with its contents.
 */
namespace LabFisika.Desktop.Tests;

/// <summary>A fresh folder under the system's temporary folder, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        // The random suffix, 12 hex digits of a GUID, keeps test runs from sharing a folder.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "labfisika-tests-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public string Write(string name, string text)
    {
        string path = File(name);
        // Lets a name contain subfolders, such as "a/b.txt", since WriteAllText does not create
        // them.
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllText(path, text);
        return path;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }
}
