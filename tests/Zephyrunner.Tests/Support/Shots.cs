using StbImageSharp;

namespace Zephyrunner.Tests.Support;

/// <summary>Screenshot steps of one test, written into the data directory and copied to the artefacts.</summary>
public sealed class Shots(string data, string prefix)
{
    public string Take(string name) => $"screenshot {Path.Combine(data, $"{prefix}-{name}.png")}";

    public ImageResult Load(string name)
    {
        var file = Path.Combine(data, $"{prefix}-{name}.png");
        Assert.True(File.Exists(file), $"no screenshot {file}");
        File.Copy(file, Path.Combine(ProgramRunner.ArtefactDirectory, $"{prefix}-{name}.png"), overwrite: true);
        return ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlue);
    }
}
