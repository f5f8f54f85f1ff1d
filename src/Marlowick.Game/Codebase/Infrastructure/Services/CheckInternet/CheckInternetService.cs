using Marlowick.Codebase.Infrastructure.Services.Windows;

namespace Marlowick.Codebase.Infrastructure.Services.CheckInternet;

public interface ICheckInternetService : IService
{
    void CheckConnection(Action callback);
}

public sealed class CheckInternetService : ICheckInternetService
{
    private readonly ICoroutineRunner _coroutineRunner;
    private readonly IWindowService _windowService;

    public CheckInternetService(ICoroutineRunner coroutineRunner, IWindowService windowService)
    {
        _coroutineRunner = coroutineRunner;
        _windowService = windowService;
    }

    public void CheckConnection(Action callback)
    {
    }
}
