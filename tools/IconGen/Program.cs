using LabFisika.IconGen;

// Writes the application icon, drawn by IconDrawing, as PNGs of every size and one Windows .ico:
// dotnet run --project tools/IconGen -- src/LabFisika.Desktop/Icon
string folder = args.Length == 1 ? args[0] : throw new ArgumentException("usage: IconGen FOLDER");
Directory.CreateDirectory(folder);
var pngs = new List<(int Size, byte[] Png)>();
foreach (int size in IconDrawing.Sizes)
{
    byte[] png = PngFile.Encode(size, size, IconDrawing.Draw(size));
    File.WriteAllBytes(Path.Combine(folder, $"labfisika-{size}.png"), png);
    pngs.Add((size, png));
}

File.WriteAllBytes(Path.Combine(folder, "labfisika.ico"), IcoFile.Encode(pngs));
Console.WriteLine($"wrote {pngs.Count} PNG sizes and labfisika.ico to {folder}");
