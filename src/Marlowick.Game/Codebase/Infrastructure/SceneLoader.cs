using System.Collections;
using Marlowick.Engine;

namespace Marlowick.Codebase.Infrastructure;

/// <summary>Loads scenes by name and calls back once they stand.</summary>
public sealed class SceneLoader
{
    private readonly ICoroutineRunner _coroutineRunner;

    public SceneLoader(ICoroutineRunner coroutineRunner) => _coroutineRunner = coroutineRunner;

    public void Load(string name, Action? onLoaded = null) => _coroutineRunner.StartCoroutine(LoadScene(name, onLoaded));

    private static IEnumerator LoadScene(string name, Action? onLoaded)
    {
        if (SceneManager.GetActiveScene().name == name)
        {
            onLoaded?.Invoke();
            yield break;
        }
        var waitNextScene = SceneManager.LoadSceneAsync(name);
        while (!waitNextScene.isDone) yield return null;
        onLoaded?.Invoke();
    }
}
