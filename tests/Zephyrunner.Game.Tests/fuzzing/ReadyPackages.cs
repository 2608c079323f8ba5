using Zephyrunner.Engine.Core;
using Zephyrunner.Game.platform;

namespace Zephyrunner.Game.Tests.fuzzing;

/// <summary>A package list that is ready at once and holds one of the seed catalogues' games, so installed games are skipped too.</summary>
internal sealed class ReadyPackages : IPackageLister
{
    public bool IsListReady => true;

    public int Attach() => 0;

    public string GetPackageList(World activity, string searchString) =>
        "com.vexo7.b,".StartsWith(searchString, StringComparison.Ordinal) ? "com.vexo7.b," : string.Empty;

    public int GetDensity(World activity) => 96;

    public void DisplayToast(World activity, string message, int length)
    {
    }

    public void ForceEndToast()
    {
    }
}
