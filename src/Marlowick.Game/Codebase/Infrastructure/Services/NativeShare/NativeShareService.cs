/*
 * Hands a link to the platform's share sheet. The sheet is taken from GamePlatform.Current once,
 * in the constructor, so the platform must be set up before the service is built; after that,
 * Share forwards the link as it was given and neither checks it nor reports a result.
 */
using Marlowick.Codebase.Infrastructure.Services.CloudPlay;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.LOG;
using Marlowick.Platform;
using Marlowick.Platform.StandIns;

namespace Marlowick.Codebase.Infrastructure.Services.NativeShare;

public interface INativeShareService : IService
{
    void ShareInviteFriend(string titleText, string messageText);
    void Share(string linkUrl);
}

public sealed class NativeShareService : INativeShareService
{
    private readonly ICloudPlayService _cloudPlayService;
    private readonly ILOGService _logService;
    private readonly IEventBusService _eventBusService;
    private readonly IShareSheet _shareSheet;

    public NativeShareService(ICloudPlayService cloudPlayService, ILOGService logService, IEventBusService eventBusService)
    {
        _cloudPlayService = cloudPlayService;
        _logService = logService;
        _eventBusService = eventBusService;
        _shareSheet = GamePlatform.Current.Share;
    }

    public void ShareInviteFriend(string titleText, string messageText) { }
    public void Share(string linkUrl) => _shareSheet.Share(linkUrl);
}
