using Marlowick.Codebase.Fish;
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Codebase.Infrastructure.Services.Windows;
using Marlowick.Codebase.Level;
using Marlowick.Codebase.StaticData;
using Marlowick.Codebase.StaticData.Windows;
using Marlowick.Codebase.UI.Elements;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Codebase.UI.Shop;

/// <summary>The button of the selected lake: its icon, stars and name; a tap goes to its region's carousel.</summary>
public sealed class CurrentLocationButtonUI : Component
{
    public Image? _imageLevel;
    public AutoSetterText? _levelName;
    public RatingUI? _ratingUI;
    public Button? _button;

    public event Action? OnButtonClick;

    private IPersistentDataService? _persistentDataService;
    private IStaticDataService? _staticDataService;

    protected override void Awake()
    {
        _persistentDataService = AllServices.Container.Single<IPersistentDataService>();
        _staticDataService = AllServices.Container.Single<IStaticDataService>();
        _button?.onClick.AddListener(OnClick);
    }

    protected override void Start()
    {
        var level = _persistentDataService == null ? null : _staticDataService?.ForLevel(_persistentDataService.StoredData.gameData.levelData.selectedLevelID);
        if (level == null) return;
        if (_imageLevel != null) _imageLevel.sprite = level.GetIconForShop();
        _ratingUI?.SetRaiting(level.GetElementRating());
        _levelName?.SetText(level.GetLanguage());
    }

    public void OnClick() => OnButtonClick?.Invoke();
}

/// <summary>The fish that live in a lake, one row each.</summary>
public sealed class FishListUI : Component
{
    public Transform? _container;
    public Prefab? _fishListItem;
    /// <summary>Rows are laid out in a grid of this many columns, each cell this big (canvas units), from the top left.</summary>
    public int _columns = 3;
    public System.Numerics.Vector2 _cellSize = new(200, 120);

    private readonly List<GameObject> _listItems = new();
    private IStaticDataService? _staticDataService;

    public IReadOnlyList<GameObject> Rows => _listItems;

    protected override void Awake() => _staticDataService = AllServices.Container.Single<IStaticDataService>();

    public void FillList(LevelID levelID)
    {
        foreach (var row in _listItems) Destroy(row);
        _listItems.Clear();
        if (_container == null || _fishListItem == null || _staticDataService == null) return;
        var fishes = _staticDataService.GetFishesForLevel(levelID);
        var (columns, scale) = GridFor(fishes.Count);
        foreach (var fish in fishes)
        {
            // A template is built on a plain root; the row is its interface child, which joins the grid itself
            // (a plain parent would lay it out against the whole screen).
            var built = _fishListItem.Instantiate(_container);
            var row = built.transform as RectTransform ?? built.transform.Children.OfType<RectTransform>().FirstOrDefault();
            if (row == null)
            {
                Destroy(built);
                continue;
            }
            if (!ReferenceEquals(row, built.transform))
            {
                row.SetParent(_container, false);
                Destroy(built);
            }
            row.gameObject.GetComponent<FishListItem>()?.Init(fish);
            int i = _listItems.Count;
            row.anchorMin = row.anchorMax = new System.Numerics.Vector2(0, 1);
            row.pivot = new System.Numerics.Vector2(0, 1);
            row.anchoredPosition = new System.Numerics.Vector2(i % columns * _cellSize.X * scale, -(i / columns) * _cellSize.Y * scale);
            row.localScale = new System.Numerics.Vector3(scale, scale, 1);
            _listItems.Add(row.gameObject);
        }
    }

    /// <summary>
    /// Columns and cell scale for a number of fish: the given grid while it fits the container's height, else
    /// more and smaller cells, so that a lake with many fish does not run under the buttons below the list.
    /// </summary>
    public (int Columns, float Scale) GridFor(int count)
    {
        int columns = Math.Max(1, _columns);
        if (_container is not RectTransform box || _cellSize.X <= 0 || _cellSize.Y <= 0) return (columns, 1f);
        var size = box.sizeDelta;
        float scale = 1f;
        while (columns < count)
        {
            int rows = (count + columns - 1) / columns;
            if (rows * _cellSize.Y * scale <= size.Y + 0.5f) break;
            columns++;
            scale = Math.Min(1f, size.X / (columns * _cellSize.X));
        }
        return (columns, scale);
    }
}

/// <summary>One fish of a lake: picture and name; a tap opens the fish preview over the lake window.</summary>
public sealed class FishListItem : Component
{
    public AutoSetterText? _fishNameSetter;
    public Image? _fishImage;
    public Button? _button;

    private IPersistentDataService? _persistentDataService;
    private IWindowService? _windowService;
    private FishStaticData? _fishStaticData;

    protected override void Awake()
    {
        _persistentDataService = AllServices.Container.Single<IPersistentDataService>();
        _windowService = AllServices.Container.Single<IWindowService>();
        _button?.onClick.AddListener(OnClick);
    }

    public void Init(FishStaticData? fish)
    {
        if (fish == null) return;
        _fishStaticData = fish;
        UpdateUI();
    }

    public void UpdateUI()
    {
        if (_fishStaticData == null) return;
        if (_fishImage != null) _fishImage.sprite = _fishStaticData.TropheyColorPhoto;
        _fishNameSetter?.SetText(_fishStaticData.GetLanguage());
    }

    public void OnClick()
    {
        if (_fishStaticData == null || _persistentDataService == null) return;
        _persistentDataService.FishIdForPreview = _fishStaticData._idFish;
        _windowService?.Open(WindowId.FishPreview);
    }
}
