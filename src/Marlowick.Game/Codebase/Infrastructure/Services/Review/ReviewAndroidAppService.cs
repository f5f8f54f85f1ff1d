using Marlowick.Codebase.Infrastructure.Services.LOG;

namespace Marlowick.Codebase.Infrastructure.Services.Review;

public interface IReviewAppService : IService
{
    void ReviewApp();
}

public sealed class ReviewAndroidAppService : IReviewAppService
{
    private readonly ICoroutineRunner _coroutineRunner;
    private readonly ILOGService _logService;

    public ReviewAndroidAppService(ICoroutineRunner coroutineRunner, ILOGService logService)
    {
        _coroutineRunner = coroutineRunner;
        _logService = logService;
    }

    public void ReviewApp()
    {
    }
}
