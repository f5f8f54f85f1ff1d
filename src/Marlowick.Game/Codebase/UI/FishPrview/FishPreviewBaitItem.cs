using Marlowick.Codebase.Bait;
using Marlowick.Codebase.UI.Windows;
using Marlowick.Engine;

namespace Marlowick.Codebase.UI.FishPrview;

/// <summary>One bait a previewed fish takes, shown in the fish preview window.</summary>
public class FishPreviewBaitItem : Component
{
    public BaitID BaitID { get; private set; }
    public WindowBase? ParentWindow { get; private set; }

    public virtual void Init(BaitID baitID, WindowBase parentWindow)
    {
        BaitID = baitID;
        ParentWindow = parentWindow;
    }
}
