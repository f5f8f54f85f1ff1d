/*
 * Runs each Load call as a coroutine on the supplied runner, so the caller gets control back and
 * learns the outcome through callbacks. Both overloads feed LoadScene, which skips loading when
 * the named scene is already active and otherwise waits for the operation to finish.
 */
using System.Collections;
using Marlowick.Engine;

namespace Marlowick.Codebase.Infrastructure;

/// <summary>Loads scenes by name and calls back once they stand.</summary>
public sealed class SceneLoader
{
    private readonly ICoroutineRunner _coroutineRunner;

    public SceneLoader(ICoroutineRunner coroutineRunner) => _coroutineRunner = coroutineRunner;

    public void Load(string name, Action? onLoaded = null) => _coroutineRunner.StartCoroutine(LoadScene(name, onLoaded, null));

    /// <summary>As <see cref="Load(string, Action?)"/>, and calls <paramref name="onFailed"/> when the scene cannot be loaded.</summary>
    public void Load(string name, Action? onLoaded, Action<Exception> onFailed) => _coroutineRunner.StartCoroutine(LoadScene(name, onLoaded, onFailed));

    private static IEnumerator LoadScene(string name, Action? onLoaded, Action<Exception>? onFailed)
    {
        if (SceneManager.GetActiveScene().name == name)
        {
            onLoaded?.Invoke();
            yield break;
        }
        // Failure and operation are kept in locals because C# forbids yield return inside a try
        // block that has a catch, so the waiting must happen after it.
        AsyncOperation? waitNextScene = null;
        Exception? failure = null;
        try
        {
            waitNextScene = SceneManager.LoadSceneAsync(name);
        }
        catch (Exception e) when (onFailed != null && e is not OutOfMemoryException)
        {
            failure = e;
        }
        if (failure != null)
        {
            onFailed!(failure);
            yield break;
        }
        while (!waitNextScene!.isDone) yield return null;
        // The failure callback needs both an error and a handler; every other finished load ends
        // in onLoaded.
        if (waitNextScene.error != null && onFailed != null) onFailed(waitNextScene.error);
        else onLoaded?.Invoke();
    }
}
