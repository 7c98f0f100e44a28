using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Hosting;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.UI;

namespace Skirmish.Engine.Tests.UI;

// A headless world with one canvas; screen size chosen per test.
internal sealed class UiFixture
{
    public UiFixture(int width = 1920, int height = 1080)
    {
        World = new World();
        Host = new HeadlessHost(World, 1f / 60f, width, height);
        Canvas = UiFactory.Canvas(World, "Canvas");
        Ui = UiSystem.Of(World);
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public Canvas Canvas { get; }
    public UiSystem Ui { get; }

    public ImageWidget Image(string name, Vector2 anchoredPosition, Vector2 size, SceneObject? parent = null) =>
        UiFactory.Image(parent ?? Canvas.Object, name, new Vector2(0.5f, 0.5f), anchoredPosition, size, Color.White);

    /// <summary>Screen point of a canvas point for a canvas of scale 1 (the screen's centre is the canvas origin).</summary>
    public Vector2 Screen(float x, float y) => new(World.Screen.Width / 2f + x, World.Screen.Height / 2f + y);

    public void Finger(int id, Vector2 at) { World.Input.SetFinger(id, at); Host.Step(); }

    public void Lift(int id) { World.Input.LiftFinger(id); Host.Step(); }
}
