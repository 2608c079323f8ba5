using System.Numerics;
using Zephyrunner.Engine.Rendering;

namespace Zephyrunner.Game.scenes.geometry;

/// <summary>
/// Capital letters five blocks wide and seven high, built as small cubes: signs in the world (the
/// showroom's neon title) without a font renderer. Letters it does not know are left as gaps.
/// </summary>
public static class BlockFont
{
    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['A'] = [" ### ", "#   #", "#   #", "#####", "#   #", "#   #", "#   #"],
        ['E'] = ["#####", "#    ", "#    ", "#### ", "#    ", "#    ", "#####"],
        ['G'] = [" ### ", "#   #", "#    ", "# ###", "#   #", "#   #", " ### "],
        ['H'] = ["#   #", "#   #", "#   #", "#####", "#   #", "#   #", "#   #"],
        ['N'] = ["#   #", "##  #", "# # #", "#  ##", "#   #", "#   #", "#   #"],
        ['P'] = ["#### ", "#   #", "#   #", "#### ", "#    ", "#    ", "#    "],
        ['R'] = ["#### ", "#   #", "#   #", "#### ", "# #  ", "#  # ", "#   #"],
        ['U'] = ["#   #", "#   #", "#   #", "#   #", "#   #", "#   #", " ### "],
        ['Y'] = ["#   #", "#   #", " # # ", "  #  ", "  #  ", "  #  ", "  #  "],
        ['Z'] = ["#####", "    #", "   # ", "  #  ", " #   ", "#    ", "#####"],
    };

    /// <summary>Whether <paramref name="c"/> can be drawn (a known letter, or a space).</summary>
    public static bool CanDraw(char c) => c == ' ' || Glyphs.ContainsKey(char.ToUpperInvariant(c));

    /// <summary>The letters there are glyphs for, for messages.</summary>
    public static string KnownLetters => string.Concat(Glyphs.Keys.Order());

    /// <summary>Width of a line of text in blocks (letters 5 wide, one block apart).</summary>
    public static int WidthInBlocks(string text) => text.Length == 0 ? 0 : (text.Length * 6) - 1;

    /// <summary>
    /// Lays <paramref name="text"/> out on the XY plane facing +Z, centred on <paramref name="center"/>,
    /// each block <paramref name="block"/> metres across.
    /// </summary>
    public static void Append(ShapeKit k, string text, Vector3 center, float block, Color color)
    {
        var width = WidthInBlocks(text) * block;
        var left = center.X - (width / 2f);
        var top = center.Y + (3.5f * block);
        for (var c = 0; c < text.Length; c++)
        {
            if (!Glyphs.TryGetValue(char.ToUpperInvariant(text[c]), out var rows))
            {
                continue;
            }

            for (var row = 0; row < rows.Length; row++)
            {
                for (var col = 0; col < 5; col++)
                {
                    if (rows[row][col] != '#')
                    {
                        continue;
                    }

                    var x = left + (((c * 6) + col + 0.5f) * block);
                    var y = top - ((row + 0.5f) * block);
                    k.Box(new Vector3(x, y, center.Z), new Vector3(block * 0.86f, block * 0.86f, block * 0.5f), color);
                }
            }
        }
    }
}
