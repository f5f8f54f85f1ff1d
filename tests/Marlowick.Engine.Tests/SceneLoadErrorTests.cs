/*
 * Checks what an async scene load reports when the scene's builder throws and when it succeeds.
 * The builder's exception must not escape from Step; it ends up in the operation's error and in
 * the log.
 */
namespace Marlowick.Engine.Tests;

public sealed class SceneLoadErrorTests
{
    private readonly HeadlessHost _host = new();

    [Fact]
    public void A_scene_that_fails_to_build_ends_its_load_with_the_error_and_a_log_line()
    {
        SceneManager.Register("Broken", _ => throw new InvalidDataException("The lake mesh is damaged."));
        using var log = new LogCapture();

        var op = SceneManager.LoadSceneAsync("Broken");
        _host.Step();

        // A failed load still counts as done, so code waiting on it isn't left hanging.
        Assert.True(op.isDone);
        var error = Assert.IsType<InvalidDataException>(op.error);
        Assert.Equal("The lake mesh is damaged.", error.Message);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message == "Scene Broken could not be built: The lake mesh is damaged.");
    }

    [Fact]
    public void A_scene_that_builds_has_no_error()
    {
        SceneManager.Register("Fine", scene => new GameObject("Rock").name = "Rock");
        var op = SceneManager.LoadSceneAsync("Fine");
        _host.Step();
        Assert.True(op.isDone);
        Assert.Null(op.error);
    }
}
