using System.Numerics;

namespace Marlowick.Engine.UI;

/// <summary>One entry of a drop-down list's open list.</summary>
public sealed class DropdownItem : Component
{
    public TextLabel? text { get; set; }
    public Image? image { get; set; }
    public Button? button { get; set; }
    /// <summary>Position of the option this entry shows.</summary>
    public int index { get; set; }
}

/// <summary>
/// A closed list showing the chosen option (its text in <see cref="captionText"/>, its picture in
/// <see cref="captionImage"/>); a click opens the list of every option over all other canvases, a click on an
/// entry chooses it, a click beside the list closes it. Subclasses adjust the list as it is built through
/// <see cref="CreateDropdownList"/> and <see cref="CreateItem"/> (entries are created in option order).
/// </summary>
public class Dropdown : Selectable
{
    /// <summary>An option: a text and an optional picture.</summary>
    public class OptionData
    {
        public OptionData() { }
        public OptionData(string text) => this.text = text;
        public OptionData(string text, Sprite? image)
        {
            this.text = text;
            this.image = image;
        }

        public string text { get; set; } = "";
        public Sprite? image { get; set; }
        public Color color { get; set; } = Color.white;
    }

    private int _value;
    private Canvas? _listCanvas;
    private readonly List<DropdownItem> _items = new();

    public List<OptionData> options { get; } = new();
    public TextLabel? captionText { get; set; }
    public Image? captionImage { get; set; }
    public UIEvent<int> onValueChanged { get; } = new();

    /// <summary>Height of one entry of the open list, canvas units.</summary>
    public float itemHeight { get; set; } = 64f;
    /// <summary>The open list scrolls beyond this height.</summary>
    public float maxListHeight { get; set; } = 640f;
    public float itemFontSize { get; set; } = 34f;
    public Color listColor { get; set; } = new(0.98f, 0.96f, 0.9f);
    public Color itemTextColor { get; set; } = Color.black;
    public Color selectedItemColor { get; set; } = new(0.99f, 0.83f, 0.55f);

    /// <summary>The open list's canvas while the list is shown.</summary>
    public Canvas? ListCanvas => _listCanvas != null && EngineObject.IsAlive(_listCanvas) ? _listCanvas : null;
    public bool IsExpanded => ListCanvas != null;
    /// <summary>The entries of the open list, in option order.</summary>
    public IReadOnlyList<DropdownItem> Items => _items;

    public int value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>Shows an option without telling the listeners (a screen showing a saved choice).</summary>
    public void SetValueWithoutNotify(int input) => Set(input, notify: false);

    public void AddOptions(IEnumerable<OptionData> list)
    {
        options.AddRange(list);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the chosen option's text and picture on the closed list.</summary>
    public void RefreshShownValue()
    {
        var option = _value >= 0 && _value < options.Count ? options[_value] : null;
        if (captionText != null) captionText.text = option?.text ?? "";
        if (captionImage != null)
        {
            captionImage.sprite = option?.image;
            captionImage.enabled = option?.image != null;
        }
    }

    private void Set(int input, bool notify)
    {
        int v = options.Count == 0 ? 0 : Math.Clamp(input, 0, options.Count - 1);
        if (v == _value && notify) return;
        _value = v;
        RefreshShownValue();
        if (notify) onValueChanged.Invoke(v);
    }

    protected internal override void OnPointerUp(Vector2 canvasPoint, bool inside)
    {
        if (!inside || !IsInteractable()) return;
        if (IsExpanded) Hide();
        else Show();
    }

    protected internal override void OnDisable() => Hide();
    protected internal override void OnDestroy() => Hide();

    /// <summary>Opens the list (when closed): a canvas over the others with a blocker and the entries.</summary>
    public void Show()
    {
        if (IsExpanded || transform is not RectTransform own) return;
        var canvas = own.Canvas;
        if (canvas == null) return;
        _items.Clear();
        _listCanvas = UiBuild.Canvas(gameObject.name + " List", sortingOrder: canvas.sortingOrder + 100);
        var blocker = UiBuild.FillImage(_listCanvas.transform, "Blocker", Color.clear);
        blocker.gameObject.AddComponent<Button>().onClick.AddListener(Hide);

        float height = MathF.Min(maxListHeight, MathF.Max(1, options.Count) * itemHeight);
        var area = own.GetCanvasRect();
        var screen = _listCanvas.CanvasRect;
        // Below the closed list when it fits, else above it, always inside the screen.
        float top = area.y;
        if (top - height < screen.y && area.y + area.height + height <= screen.y + screen.height) top = area.y + area.height + height;
        top = Math.Clamp(top, screen.y + height, screen.y + screen.height);
        var list = UiBuild.Image(_listCanvas.transform, "Dropdown List", listColor, Vector2.Zero,
            new Vector2(area.x, top - height), new Vector2(area.width, height));
        list.rectTransform.pivot = Vector2.Zero;
        list.outlineColor = new Color(0, 0, 0, 0.5f);
        list.outlineWidth = 2;
        var viewport = UiBuild.Panel(list.transform, "Viewport");
        viewport.gameObject.AddComponent<RectMask2D>();
        var content = UiBuild.Rect(viewport, "Content", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(area.width, 0), new Vector2(0.5f, 1));
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.sizeDelta = Vector2.Zero;
        content.gameObject.AddComponent<VerticalLayoutGroup>();
        var scroll = list.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.viewport = viewport;

        CreateDropdownList(content);
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        if (_value >= 0 && _value < _items.Count) scroll.ScrollIntoView((RectTransform)_items[_value].transform);
    }

    /// <summary>Closes the open list.</summary>
    public void Hide()
    {
        if (_listCanvas != null && EngineObject.IsAlive(_listCanvas)) Destroy(_listCanvas.gameObject);
        _listCanvas = null;
        _items.Clear();
    }

    /// <summary>Builds one entry per option, in option order, under the list's content.</summary>
    protected virtual void CreateDropdownList(RectTransform content)
    {
        for (int i = 0; i < options.Count; i++)
        {
            var item = CreateItem(content);
            item.index = i;
            var option = options[i];
            if (item.text != null) item.text.text = option.text;
            if (item.image != null)
            {
                item.image.sprite = option.image;
                item.image.enabled = option.image != null;
            }
            int chosen = i;
            item.button?.onClick.AddListener(() => OnItemClicked(chosen));
            _items.Add(item);
        }
    }

    /// <summary>Creates one entry (a picture at the left and a text); the list fills it in afterwards.</summary>
    protected virtual DropdownItem CreateItem(RectTransform content)
    {
        int index = _items.Count;
        var background = UiBuild.Image(content, "Item " + index, index == _value ? selectedItemColor : new Color(1, 1, 1, 0),
            new Vector2(0.5f, 1), Vector2.Zero, new Vector2(100, itemHeight));
        var button = background.gameObject.AddComponent<Button>();
        button.targetGraphic = background;
        var picture = UiBuild.Image(background.transform, "Item Image", Color.white, new Vector2(0, 0.5f), new Vector2(14, 0),
            new Vector2(itemHeight * 1.2f, itemHeight * 0.7f));
        picture.rectTransform.pivot = new Vector2(0, 0.5f);
        picture.preserveAspect = true;
        picture.raycastTarget = false;
        var label = UiBuild.Text(background.transform, "Item Label", "", itemFontSize, new Vector2(0, 0.5f), Vector2.Zero, Vector2.Zero,
            TextAlignment.Left, itemTextColor);
        var lr = label.rectTransform;
        lr.anchorMin = new Vector2(0, 0);
        lr.anchorMax = new Vector2(1, 1);
        lr.pivot = new Vector2(0.5f, 0.5f);
        lr.offsetMin = new Vector2(itemHeight * 1.2f + 30, 0);
        lr.offsetMax = new Vector2(-12, 0);
        label.wordWrap = false;
        label.autoSize = true;
        var item = background.gameObject.AddComponent<DropdownItem>();
        item.text = label;
        item.image = picture;
        item.button = button;
        return item;
    }

    private void OnItemClicked(int index)
    {
        Hide();
        value = index;
    }
}
