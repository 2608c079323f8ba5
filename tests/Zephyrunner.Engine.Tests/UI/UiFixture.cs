using System.Numerics;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Hosting;
using Zephyrunner.Engine.Input;
using Zephyrunner.Engine.UI;

namespace Zephyrunner.Engine.Tests.UI;

/// <summary>A headless world with the UI installed, a window size the test can change, and pointer helpers.</summary>
internal sealed class UiFixture
{
    public UiFixture(int width = 1280, int height = 720)
    {
        Width = width;
        Height = height;
        UiSystem.Install(World, () => (Width, Height));
        Host = new HeadlessHost(World);
    }

    public World World { get; } = new();

    public HeadlessHost Host { get; }

    public int Width { get; set; }

    public int Height { get; set; }

    public SceneObject Canvas(string name = "Canvas", int sortOrder = 0) =>
        World.Construct(() => UiFactory.Canvas(World, name, sortOrder).SceneObject);

    public T Build<T>(Func<T> build) => World.Construct(build);

    public void Frame(int count = 1) => Host.Step(count);

    public void MoveTo(Vector2 p)
    {
        World.Input.SetMousePosition(p);
        Frame();
    }

    public void Down()
    {
        World.Input.SetMouseButton(MouseButton.Left, true);
        Frame();
    }

    public void Up()
    {
        World.Input.SetMouseButton(MouseButton.Left, false);
        Frame();
    }

    /// <summary>Moves there, presses for a frame and releases, as the script step "press" does.</summary>
    public void Click(Vector2 p)
    {
        MoveTo(p);
        Down();
        Up();
    }

    public void ClickCentre(Component widget) => Click(widget.SceneObject.GetComponent<RectTransform>()!.ScreenRect.Center);
}
