using StbImageSharp;

namespace Zephyrunner.Tests.Support;

/// <summary>Checks on saved screenshots: a frame that drew something has many colours, a blank one a few.</summary>
public static class Screenshots
{
    /// <summary>Number of different RGB colours in an image decoded as RGB.</summary>
    public static int DistinctColours(ImageResult image)
    {
        var seen = new HashSet<int>();
        var d = image.Data;
        for (var i = 0; i + 2 < d.Length; i += 3)
        {
            seen.Add((d[i] << 16) | (d[i + 1] << 8) | d[i + 2]);
        }

        return seen.Count;
    }
}
