using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Codebase.UI.Windows;

/// <summary>A drop-down option that also names the font its entry is drawn in (a language's name in its own script).</summary>
public sealed class ExtendedOptionData : Dropdown.OptionData
{
    public ExtendedOptionData(string text, Sprite? image, FontAsset? font) : base(text, image) => FontAsset = font;

    /// <summary>The entry's font; none keeps the list's own.</summary>
    public FontAsset? FontAsset { get; set; }
}

/// <summary>A drop-down list whose entries, and whose caption on request, take the font of their option.</summary>
public sealed class ExtendedDropDown : Dropdown
{
    private int _dataIndex;

    protected override void CreateDropdownList(RectTransform content)
    {
        _dataIndex = 0;
        base.CreateDropdownList(content);
    }

    // Entries are created in option order, so the running index names each entry's option.
    protected override DropdownItem CreateItem(RectTransform content)
    {
        var item = base.CreateItem(content);
        if (_dataIndex < options.Count && options[_dataIndex] is ExtendedOptionData { FontAsset: { } font } && item.text != null) item.text.font = font;
        _dataIndex++;
        return item;
    }

    /// <summary>The closed list's caption takes the font of option <paramref name="indexPosition"/>.</summary>
    public void RefreshCaptionFont(int indexPosition)
    {
        if (indexPosition < 0 || indexPosition >= options.Count) return;
        if (options[indexPosition] is ExtendedOptionData { FontAsset: { } font } && captionText != null) captionText.font = font;
    }
}
