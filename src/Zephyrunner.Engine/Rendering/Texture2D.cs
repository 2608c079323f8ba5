namespace Zephyrunner.Engine.Rendering;

/// <summary>
/// An image in memory as RGBA bytes, row 0 at the top. The desktop renderer uploads it to the GPU the first
/// time it is drawn and again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height, byte[]? rgba = null, string name = "")
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        }

        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4)
        {
            throw new ArgumentException("pixel data does not match the size", nameof(rgba));
        }

        Name = name;
    }

    private Texture2D(int width, int height, string name)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        }

        Width = width;
        Height = height;
        Pixels = [];
        AwaitsPixels = true;
        ReleasePixelsOnUpload = true;
        Name = name;
    }

    /// <summary>
    /// A picture of a known size whose pixels come later (<see cref="SupplyPixels"/>), such as a banner kept as
    /// its file until it is shown: drawers draw nothing of it while it <see cref="AwaitsPixels"/>. Its pixels go
    /// once the UI holds its GPU copy, and <see cref="ForgetPixels"/> lets both go until they are supplied again.
    /// </summary>
    public static Texture2D PixelsLater(int width, int height, string name) => new(width, height, name);

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA, 4 bytes a pixel, rows top to bottom; empty once <see cref="ReleasePixels"/> let them go.</summary>
    public byte[] Pixels { get; private set; }

    /// <summary>
    /// Set by whoever makes a picture that never changes (a downloaded banner or ad creative): once the window's
    /// UI holds its GPU copy, the pixels here are let go (<see cref="ReleasePixels"/>), so the picture is not kept
    /// twice, once in the managed heap and once by the driver.
    /// </summary>
    public bool ReleasePixelsOnUpload { get; init; }

    /// <summary>The pixels were let go: only the GPU copy holds the picture now.</summary>
    public bool PixelsReleased { get; private set; }

    /// <summary>A picture made with <see cref="PixelsLater"/> has no pixels now, here or on the GPU: there is nothing to draw.</summary>
    public bool AwaitsPixels { get; private set; }

    public string Name { get; }

    /// <summary>Grows whenever the pixels change, so the GPU copy is refreshed.</summary>
    public int Version { get; private set; }

    /// <summary>Repeat (true) or clamp (false) outside 0..1.</summary>
    public bool Repeat { get; set; } = true;

    /// <summary>Slot for the renderer's own GPU handle.</summary>
    public object? GpuHandle { get; set; }

    /// <summary>Slot for the UI drawer's GPU copy, apart from <see cref="GpuHandle"/> so the two never fight over one.</summary>
    public object? UiGpuHandle { get; set; }

    public void SetPixel(int x, int y, Color c)
    {
        var i = ((y * Width) + x) * 4;
        Pixels[i] = ToByte(c.R);
        Pixels[i + 1] = ToByte(c.G);
        Pixels[i + 2] = ToByte(c.B);
        Pixels[i + 3] = ToByte(c.A);
    }

    public Color GetPixel(int x, int y)
    {
        var i = ((y * Width) + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Marks the pixels as changed.</summary>
    public void Apply()
    {
        if (PixelsReleased)
        {
            throw new InvalidOperationException($"texture '{Name}' let its pixels go once uploaded; it cannot change");
        }

        Version++;
    }

    /// <summary>Lets the pixels go, for a texture made with <see cref="ReleasePixelsOnUpload"/> whose GPU copy is made.</summary>
    public void ReleasePixels()
    {
        if (!ReleasePixelsOnUpload)
        {
            throw new InvalidOperationException($"texture '{Name}' was not made to let its pixels go");
        }

        Pixels = [];
        PixelsReleased = true;
    }

    /// <summary>Gives a picture made with <see cref="PixelsLater"/> its pixels (RGBA, of its size); main thread.</summary>
    public void SupplyPixels(byte[] rgba)
    {
        if (!AwaitsPixels)
        {
            throw new InvalidOperationException($"texture '{Name}' has its pixels already");
        }

        if (rgba.Length != Width * Height * 4)
        {
            throw new ArgumentException("pixel data does not match the size", nameof(rgba));
        }

        Pixels = rgba;
        AwaitsPixels = false;
        PixelsReleased = false;
        Version++;
    }

    /// <summary>
    /// Lets a picture made with <see cref="PixelsLater"/> go while nobody shows it: its pixels now, its GPU
    /// copy at the drawer's next sweep. <see cref="SupplyPixels"/> brings it back.
    /// </summary>
    public void ForgetPixels()
    {
        if (!ReleasePixelsOnUpload)
        {
            throw new InvalidOperationException($"texture '{Name}' was not made to let its pixels go");
        }

        Pixels = [];
        AwaitsPixels = true;
        PixelsReleased = false;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
