using Marlowick.Codebase.Infrastructure.Services.CloudPlay;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.LOG;
using Marlowick.Engine;
using Marlowick.Platform;
using Marlowick.Platform.Links;
using Marlowick.Platform.StandIns;

namespace Marlowick.Codebase.Infrastructure.Services.NativeShare;

public interface INativeShareService : IService
{
    void ShareInviteFriend(string titleText, string messageText);
    void Share(string linkUrl);
}

/// <summary>What an invitation link is made of; the desktop uses only the deep link, the rest describes the preview.</summary>
public sealed record InviteLinkComponents(string DeepLink, string Title, string Description);

/// <summary>Turns an invitation into a link carrying the player's id and hands it to the share sheet.</summary>
public sealed class NativeShareService : INativeShareService
{
    private readonly ICloudPlayService _cloudPlayService;
    private readonly ILOGService _logService;
    private readonly IEventBusService _eventBusService;
    private readonly IShareSheet _shareSheet;
    private readonly string _storePageAddress;
    private readonly Func<string, Task<string>> _shortLink;

    public NativeShareService(ICloudPlayService cloudPlayService, ILOGService logService, IEventBusService eventBusService)
        : this(cloudPlayService, logService, eventBusService, GamePlatform.Current.Share, GamePlatform.Current.Options.StorePageAddress,
            DynamicLinks.CreateShortLinkAsync)
    {
    }

    internal NativeShareService(ICloudPlayService cloudPlayService, ILOGService logService, IEventBusService eventBusService,
        IShareSheet shareSheet, string storePageAddress, Func<string, Task<string>> shortLink)
    {
        _cloudPlayService = cloudPlayService;
        _logService = logService;
        _eventBusService = eventBusService;
        _shareSheet = shareSheet;
        _storePageAddress = storePageAddress;
        _shortLink = shortLink;
    }

    /// <summary>The deep link of an invitation: the store page, then "&amp;invitedID=" and the escaped user id.</summary>
    public static string DeepLink(string storePageAddress, string userId) =>
        storePageAddress + "&invitedID=" + Uri.EscapeDataString(userId ?? "");

    public void ShareInviteFriend(string titleText, string messageText)
    {
        Debug.Log("Make link start");
        InviteLinkComponents components;
        try
        {
            var user = _cloudPlayService.GetUserData();
            components = new InviteLinkComponents(DeepLink(_storePageAddress, user.GetUserID()), titleText, messageText);
        }
        catch (Exception ex)
        {
            Debug.Log("---------------ERROR-------------");
            Debug.Log(ex.Message);
            return;
        }
        Task<string> request;
        try
        {
            request = _shortLink(components.DeepLink);
        }
        catch (Exception ex)
        {
            Debug.Log("Error:" + ex.Message);
            return;
        }
        // The answer is handled on the main thread, never inside this call.
        request.ContinueWith(t => MainThread.Post(() =>
        {
            if (!t.IsCompletedSuccessfully)
            {
                Debug.Log("Error:" + (t.Exception?.InnerException?.Message ?? "the link request was cancelled"));
                return;
            }
            _logService.LogInviteFriendSendInvite();
            Share(t.Result);
        }), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    public void Share(string linkUrl)
    {
        try
        {
            _shareSheet.Share(linkUrl);
        }
        catch (Exception ex)
        {
            Console.WriteLine(ex);
        }
    }
}
