namespace Zephyrunner.Engine.Platform;

/// <summary>Small file-system chores shared by everything that writes reports, screenshots and state.</summary>
public static class FilePaths
{
    /// <summary>Creates the folder a file is about to be written into, when it has one.</summary>
    public static void EnsureParentDirectory(string filePath)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(filePath));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
    }
}
