using System.Buffers.Binary;
using CsCheck;
using Zephyrunner.Engine.Tests.Support;
using Zephyrunner.Services;

namespace Zephyrunner.Game.Tests.fuzzing;

/// <summary>
/// One change to an image file: cut short, a byte changed, the size its header claims (PNG, JPEG, GIF or BMP)
/// set to zero, one, just past the game's limit or far beyond, its signature swapped for another type's,
/// bytes put in, or nothing left at all.
/// </summary>
internal sealed record ImageEdit(int Kind, double Where, int Value)
{
    private static readonly uint[] Sizes = [0, 1, 4096, 4097, 65535, 100_000, 0x7FFFFFFF, 0x80000000, 0xFFFFFFFF];

    private static readonly byte[][] Signatures =
    [
        [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A], [0xFF, 0xD8, 0xFF, 0xE0], "GIF89a"u8.ToArray(), "BM"u8.ToArray(),
        "8BPS"u8.ToArray(), "#?RADIANCE\n"u8.ToArray(), [0, 0, 2, 0, 0, 0, 0, 0], "<html>"u8.ToArray(),
    ];

    public static Gen<ImageEdit> Gen { get; } =
        CsCheck.Gen.Select(CsCheck.Gen.Frequency((4, CsCheck.Gen.Int[0, 0]), (3, CsCheck.Gen.Int[1, 1]), (6, CsCheck.Gen.Int[2, 6]), (1, CsCheck.Gen.Int[7, 7])),
            CsCheck.Gen.Double[0, 1], CsCheck.Gen.Int[0, 255], (kind, where, value) => new ImageEdit(kind, where, value));

    /// <summary>The images the edits start from: a PNG, a shipped JPEG banner, a GIF and a BMP.</summary>
    public static IReadOnlyList<byte[]> Seeds { get; } = MakeSeeds();

    public override string ToString() => $"ImageEdit {{ Kind = {Kind}, Where = {Where:0.###}, Value = {Value} }}";

    public byte[] Apply(byte[] image)
    {
        var bytes = (byte[])image.Clone();
        var at = Math.Clamp((int)(Where * bytes.Length), 0, Math.Max(0, bytes.Length - 1));
        var size = Sizes[Value % Sizes.Length];
        switch (Kind)
        {
            case 0:
                return bytes[..Math.Min(at, bytes.Length)];
            case 1 when bytes.Length > 0:
                bytes[at] = (byte)Value;
                return bytes;
            case 2 when bytes.Length >= 24 && bytes[1] == 'P':
                // The PNG header's width or height (the decoder does not check the chunk's checksum).
                BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(Value % 2 == 0 ? 16 : 20), size);
                return bytes;
            case 3 when FindJpegFrame(bytes) is var frame and >= 0 && frame + 9 <= bytes.Length:
                BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(frame + (Value % 2 == 0 ? 5 : 7)), (ushort)size);
                return bytes;
            case 4:
                var signature = Signatures[Value % Signatures.Length];
                return [.. signature, .. bytes.AsSpan(Math.Min(signature.Length, bytes.Length))];
            case 5:
                var noise = new byte[1 + (Value % 64)];
                new Random(Value).NextBytes(noise);
                return [.. bytes.AsSpan(0, at), .. noise, .. bytes.AsSpan(at)];
            case 6 when bytes.Length >= 10 && bytes[0] == 'G':
                BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(Value % 2 == 0 ? 6 : 8), (ushort)size);
                return bytes;
            case 6 when bytes.Length >= 26 && bytes[0] == 'B':
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(Value % 2 == 0 ? 18 : 22), size);
                return bytes;
            case 7:
                return [];
            default:
                return bytes;
        }
    }

    // The start of the first frame header (baseline or progressive), or -1.
    private static int FindJpegFrame(byte[] bytes)
    {
        for (var i = 2; i + 1 < bytes.Length; i++)
        {
            if (bytes[i] == 0xFF && bytes[i + 1] is 0xC0 or 0xC1 or 0xC2)
            {
                return i;
            }
        }

        return -1;
    }

    private static byte[][] MakeSeeds()
    {
        var png = PngFile.Encode(24, 8, (x, y) => ((byte)(x * 10), (byte)(y * 30), (byte)(x ^ y), 255));
        var jpeg = File.ReadAllBytes(Path.Combine(ServicesSettings.FindContentRoot()!, "promo", "banners", "moonmoth.jpg"));

        // A 2×1 GIF: a two-colour palette and one LZW-coded row.
        byte[] gif =
        [
            .. "GIF89a"u8, 2, 0, 1, 0, 0x80, 0, 0, 255, 0, 0, 0, 0, 255, 0x2C, 0, 0, 0, 0, 2, 0, 1, 0, 0, 2, 2, 0x44, 0x0A, 0, 0x3B,
        ];

        // A 2×2 BMP, 24 bits a pixel, rows padded to four bytes.
        var bmp = new byte[54 + 16];
        "BM"u8.CopyTo(bmp);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(2), bmp.Length);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(10), 54);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(14), 40);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(18), 2);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(22), 2);
        BinaryPrimitives.WriteInt16LittleEndian(bmp.AsSpan(26), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bmp.AsSpan(28), 24);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(34), 16);
        bmp.AsSpan(54).Fill(0x7F);
        return [png, jpeg, gif, bmp];
    }
}

/// <summary>A broken image: a seed image and a few changes to it.</summary>
internal sealed record ImageMutation(int Seed, ImageEdit[] Edits)
{
    public static Gen<ImageMutation> Gen { get; } =
        CsCheck.Gen.Select(CsCheck.Gen.Int[0, ImageEdit.Seeds.Count - 1], ImageEdit.Gen.Array[1, 3], (seed, edits) => new ImageMutation(seed, edits));

    public byte[] Apply()
    {
        var bytes = ImageEdit.Seeds[Seed];
        foreach (var edit in Edits)
        {
            bytes = edit.Apply(bytes);
        }

        return bytes;
    }

    public override string ToString()
    {
        var bytes = Apply();
        return $"seed {Seed}, edits [{string.Join(", ", Edits.AsEnumerable())}], {bytes.Length} bytes starting {Convert.ToHexString(bytes.AsSpan(0, Math.Min(32, bytes.Length)))}";
    }
}
