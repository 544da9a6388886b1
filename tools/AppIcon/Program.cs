using Sluice.Raylib;

// Paints the game's icon (Sluice.Raylib's AppIcon, the same picture the window shows) into the files the release
// builds carry: PNGs for the Linux desktop entry, an ICO for the Windows program, an ICNS for macOS.
// usage: dotnet run --project tools/AppIcon -- [folder]      (default: packaging/icons)

var folder = Path.GetFullPath(args.Length > 0 ? args[0] : Path.Combine(FindRepository(), "packaging", "icons"));
Directory.CreateDirectory(folder);

int[] pngSizes = { 16, 32, 48, 64, 128, 256, 512 };
var png = new Dictionary<int, byte[]>();
foreach (int size in pngSizes.Concat(new[] { 1024 }).Distinct())
{
    var path = Path.Combine(folder, $"sluice-{size}.png");
    new FrameImage(size, size, AppIcon.Paint(size)).SavePng(path);
    png[size] = File.ReadAllBytes(path);
    if (!pngSizes.Contains(size)) File.Delete(path);
    else Console.WriteLine(path);
}

// ICO: a directory of PNG-compressed entries (16 to 256; 256 is written as 0)
int[] icoSizes = { 16, 32, 48, 64, 128, 256 };
using (var ico = new BinaryWriter(File.Create(Path.Combine(folder, "sluice.ico"))))
{
    ico.Write((ushort)0);
    ico.Write((ushort)1);
    ico.Write((ushort)icoSizes.Length);
    int offset = 6 + 16 * icoSizes.Length;
    foreach (int s in icoSizes)
    {
        ico.Write((byte)(s >= 256 ? 0 : s));
        ico.Write((byte)(s >= 256 ? 0 : s));
        ico.Write((byte)0);
        ico.Write((byte)0);
        ico.Write((ushort)1);
        ico.Write((ushort)32);
        ico.Write(png[s].Length);
        ico.Write(offset);
        offset += png[s].Length;
    }
    foreach (int s in icoSizes) ico.Write(png[s]);
}
Console.WriteLine(Path.Combine(folder, "sluice.ico"));

// ICNS: big-endian chunks of PNG data, one per type
(string Type, int Size)[] icnsTypes = { ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024) };
using (var icns = new MemoryStream())
{
    foreach (var (type, size) in icnsTypes)
    {
        icns.Write(System.Text.Encoding.ASCII.GetBytes(type));
        WriteBigEndian(icns, 8 + png[size].Length);
        icns.Write(png[size]);
    }
    using var file = File.Create(Path.Combine(folder, "sluice.icns"));
    file.Write(System.Text.Encoding.ASCII.GetBytes("icns"));
    WriteBigEndian(file, 8 + (int)icns.Length);
    icns.Position = 0;
    icns.CopyTo(file);
}
Console.WriteLine(Path.Combine(folder, "sluice.icns"));

static void WriteBigEndian(Stream s, int value)
{
    Span<byte> b = stackalloc byte[4];
    System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b, value);
    s.Write(b);
}

static string FindRepository()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Sluice.slnx"))) return d.FullName;
    return Directory.GetCurrentDirectory();
}
