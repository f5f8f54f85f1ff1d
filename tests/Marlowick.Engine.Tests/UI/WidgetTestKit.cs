/*
 * Feeds pointer input into a headless engine and runs a frame after each event, so the widgets
 * have reacted by the time a call returns.
 */
using System.Numerics;
using Marlowick.Engine.UI;

namespace Marlowick.Engine.Tests.UI;

/// <summary>A headless engine with pointer routing and a canvas at a screen size, for the interface widgets.</summary>
public sealed class WidgetStage
{
    public WidgetStage(int width = 720, int height = 1280)
    {
        Host = new HeadlessHost();
        // Set before the canvas is made, so that the canvas starts out with this size.
        Screen.SetSize(width, height);
        EventSystem.Install();
        Canvas = UiBuild.Canvas("Canvas");
    }

    public HeadlessHost Host { get; }
    public Canvas Canvas { get; }
    public RectTransform Root => (RectTransform)Canvas.transform;

    public void Press(Vector2 screen)
    {
        Input.Feed.Pointer(screen, true);
        Host.Step();
    }

    public void Move(Vector2 screen)
    {
        Input.Feed.PointerMove(screen);
        Host.Step();
    }

    public void Release(Vector2 screen)
    {
        Input.Feed.Pointer(screen, false);
        Host.Step();
    }

    public void Click(Vector2 screen)
    {
        // Press and release fall in separate frames, as two distinct events.
        Press(screen);
        Release(screen);
    }

    /// <summary>
    /// The centre is worked out at the call, so a target that has moved is hit where it now lies.
    /// </summary>
    public void Click(RectTransform target) => Click(EventSystem.ScreenCenterOf(target));
}
