/*
 * Puts one fish or piece of tackle on display by its identifier; in PreviewController each call
 * first clears the model shown before, so no hiding call is needed.
 */
using Marlowick.Codebase.Bait;
using Marlowick.Codebase.Bobber;
using Marlowick.Codebase.Fish;
using Marlowick.Codebase.FishingRods;
using Marlowick.Codebase.Fishline;
using Marlowick.Codebase.Hook;

namespace Marlowick.Codebase.Preview;

/// <summary>The 3D preview of tackle and fish.</summary>
public interface IPreviewController
{
    void ShowFish(FishID fishID);
    void ShowFishLine(FishLineID fishLineID);
    void ShowBobber(BobberID bobberID);
    void ShowBait(BaitID baitID);
    void ShowFishingRod(FishingRodID fishingRodID);
    void ShowHook(HookID hookID);
}
