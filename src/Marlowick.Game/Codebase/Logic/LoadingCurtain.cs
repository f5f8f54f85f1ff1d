/*
 * Covers the screen while a lake loads: Show makes the overlay opaque at once, and Hide starts the
 * FadeIn coroutine, which lowers the opacity step by step before switching the object off.
 */
using System.Collections;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Codebase.Logic;

/// <summary>The full-screen overlay shown while a lake loads; it fades out when loading ends.</summary>
public sealed class LoadingCurtain : Component
{
    public CanvasGroup? _curtain;
    public GameObject? _loader;

    protected override void Awake() => DontDestroyOnLoad(this);

    public void Show()
    {
        _loader?.SetActive(true);
        gameObject.SetActive(true);
        if (_curtain != null) _curtain.alpha = 1;
    }

    public void Hide() => StartCoroutine(FadeIn());

    public IEnumerator FadeIn()
    {
        _loader?.SetActive(false);
        // From 1, steps of 0.03 take 34 passes, about a second; without a canvas group the loop is
        // skipped and the object goes off at once.
        while (_curtain != null && _curtain.alpha > 0)
        {
            _curtain.alpha -= 0.03f;
            yield return new WaitForSeconds(0.03f);
        }
        gameObject.SetActive(false);
    }
}
