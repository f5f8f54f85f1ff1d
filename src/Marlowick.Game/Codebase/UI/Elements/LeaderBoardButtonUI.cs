/*
 * Hooks the leaderboard button to the achievement service: the service is looked up once as the
 * component wakes, and a press asks it to show the leaderboard. Without a service, a press does
 * nothing.
 */
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.Achievement;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Codebase.UI.Elements;

/// <summary>Opens the game services' leaderboards.</summary>
public sealed class LeaderBoardButtonUI : Component
{
    public Image? _buttonImage;
    public Sprite? _imageAndroid;
    public Sprite? _imageIOS;
    public Button? _buttonLeaderBoard;

    private IAchievementService? _achievementService;

    protected override void Awake()
    {
        _achievementService = AllServices.Container.Single<IAchievementService>();
        _buttonLeaderBoard?.onClick.AddListener(OnPressed);
    }

    protected override void Start()
    {
        // Both references must be set; otherwise the image keeps the sprite it already has.
        if (_buttonImage != null && _imageAndroid != null) _buttonImage.sprite = _imageAndroid;
    }

    private void OnPressed() => _achievementService?.ShowLeaderBoard();
}
