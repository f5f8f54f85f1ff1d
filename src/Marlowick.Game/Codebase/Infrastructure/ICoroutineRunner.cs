using System.Collections;
using Marlowick.Engine;

namespace Marlowick.Codebase.Infrastructure;

/// <summary>Starts and stops frame-stepped routines; the bootstrapper runs them so they survive scene loads.</summary>
public interface ICoroutineRunner
{
    Coroutine StartCoroutine(IEnumerator coroutine);
    void StopCoroutine(Coroutine? coroutine);
}
