using System.Numerics;
using Marlowick.Engine.RaylibBackend;
using Marlowick.Tests.Shared;
using static Marlowick.Engine.Raylib.Tests.RenderHarness;

namespace Marlowick.Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public class HostBootTests
{
    private static RaylibHostOptions Options(Action<HostFrame> onFrame) => new()
    {
        Width = 200,
        Height = 300,
        Title = "Marlowick boot test",
        RealInput = false,
        PauseOnFocusLoss = false,
        FixedFrameSeconds = WindowClock.FrameSeconds,
        BootWhileWindowOpens = true,
        OnFrame = onFrame,
    };

    [WindowFact]
    public void A_boot_run_while_the_window_opens_has_its_scene_drawn_in_the_first_frame()
    {
        int hostThread = Environment.CurrentManagedThreadId;
        int bootThread = hostThread;
        (int W, int H) screenAtBoot = default;
        FrameCapture? first = null;
        RaylibHost.Run(Options(f =>
        {
            first = f.Capture();
            f.Stop();
        }), () =>
        {
            bootThread = Environment.CurrentManagedThreadId;
            screenAtBoot = (Screen.width, Screen.height);
            SceneManager.Register(SceneName, _ =>
            {
                Camera(new Vector3(0, 0, -10), Color.black);
                Box("Red", Vector3.Zero, new Vector3(6, 6, 1), Color.red);
            });
            SceneManager.LoadScene(SceneName);
        });
        Assert.NotEqual(hostThread, bootThread);
        // The boot already knows the window's size, as a boot after the window does.
        Assert.Equal((200, 300), screenAtBoot);
        Assert.NotNull(first);
        AssertColour(first!, (first!.Width / 2, first.Height / 2), (255, 0, 0));
    }

    [WindowFact]
    public void A_boot_that_fails_on_its_thread_fails_the_run_with_its_own_error_and_closes_the_window()
    {
        int frames = 0;
        var e = Assert.Throws<InvalidDataException>(() => RaylibHost.Run(Options(_ => frames++), () => throw new InvalidDataException("no catalogue")));
        Assert.Equal("no catalogue", e.Message);
        Assert.Equal(0, frames);
        // The window went: the next run opens its own.
        bool drawn = false;
        RaylibHost.Run(Options(f =>
        {
            drawn = true;
            f.Stop();
        }), () => { });
        Assert.True(drawn);
    }
}
