using System.Numerics;
using Raylib_cs;

namespace Zephyrunner.Platform;

/// <summary>
/// The game's icon, drawn at any size: a night-blue rounded tile with an orange sun, a red car and white swept
/// wings across it. The window shows it in the task bar; the desktop entry installs it as a PNG.
/// </summary>
internal static class WindowIcon
{
    /// <summary>Gives the open window its icon.</summary>
    public static void Set()
    {
        var icon = Draw(64);
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
    }

    /// <summary>Writes the icon as a PNG of <paramref name="size"/> pixels a side; needs no window.</summary>
    public static bool Export(string path, int size)
    {
        var icon = Draw(size);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            return Raylib.ExportImage(icon, path);
        }
        finally
        {
            Raylib.UnloadImage(icon);
        }
    }

    private static Image Draw(int size)
    {
        var image = Raylib.GenImageColor(size, size, Color.Blank);
        float u = size / 64f;
        int I(float v) => (int)MathF.Round(v * u);

        var night = new Color(20, 31, 51, 255);
        var radius = I(12);
        Raylib.ImageDrawRectangle(ref image, radius, 0, size - (2 * radius), size, night);
        Raylib.ImageDrawRectangle(ref image, 0, radius, size, size - (2 * radius), night);
        foreach (var (cx, cy) in new[] { (radius, radius), (size - radius - 1, radius), (radius, size - radius - 1), (size - radius - 1, size - radius - 1) })
        {
            Raylib.ImageDrawCircle(ref image, cx, cy, radius, night);
        }

        Raylib.ImageDrawCircle(ref image, I(42), I(20), I(11), new Color(255, 159, 28, 255));

        // Swept wings, then the car over them, seen from behind.
        var wing = new Color(240, 244, 250, 255);
        Raylib.ImageDrawTriangle(ref image, new Vector2(I(30), I(28)), new Vector2(I(3), I(40)), new Vector2(I(30), I(42)), wing);
        Raylib.ImageDrawTriangle(ref image, new Vector2(I(34), I(28)), new Vector2(I(34), I(42)), new Vector2(I(61), I(40)), wing);
        var red = new Color(216, 38, 46, 255);
        Raylib.ImageDrawRectangle(ref image, I(20), I(34), I(24), I(14), red);
        Raylib.ImageDrawRectangle(ref image, I(24), I(28), I(16), I(8), new Color(40, 52, 72, 255));
        Raylib.ImageDrawRectangle(ref image, I(22), I(48), I(6), I(6), new Color(15, 15, 20, 255));
        Raylib.ImageDrawRectangle(ref image, I(36), I(48), I(6), I(6), new Color(15, 15, 20, 255));
        Raylib.ImageDrawRectangle(ref image, I(21), I(38), I(5), I(3), new Color(255, 209, 102, 255));
        Raylib.ImageDrawRectangle(ref image, I(38), I(38), I(5), I(3), new Color(255, 209, 102, 255));
        return image;
    }
}
