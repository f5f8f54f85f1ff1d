using System.Numerics;
using Marlowick.Codebase.HandFishmans;
using Marlowick.Codebase.Infrastructure.Scenes;
using Marlowick.Codebase.Infrastructure.States;
using Marlowick.Codebase.UI.Elements;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Game.Tests.Hud;

/// <summary>The warning banner never hides the bobber where it drifts, nor the rig where it hangs pulled out.</summary>
[Collection(GameCollection.Name)]
public sealed class WarningPlacementTests
{
    /// <summary>Portrait phones, the default window, a tall phone and a landscape window.</summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(720, 1280)]
    [InlineData(1080, 2400)]
    [InlineData(1280, 720)]
    public void The_warning_banner_leaves_the_bobber_and_the_pulled_out_rig_in_sight(int width, int height)
    {
        using var game = new GameTestHost(seed: 4);
        Screen.SetSize(width, height);
        game.RunUntilFishing();
        game.Step(2);
        var loop = (GameLoopState)game.StateMachine.ActiveState!;
        var banner = (RectTransform)EngineObject.FindObjectOfType<WarningMessageUI>()!._panel!.transform;
        var camera = Camera.main!;
        var canvas = banner.Canvas!;
        var r = banner.GetCanvasRect();
        var low = canvas.CanvasToScreen(new Vector2(r.x, r.y));
        var high = canvas.CanvasToScreen(new Vector2(r.x + r.width, r.y + r.height));

        var hidden = new List<string>();
        void Check(string what, Vector3 world)
        {
            if (HandFishman.WorldToScreen(camera, world) is not { } p) return;
            if (p.X >= low.X && p.X <= high.X && p.Y >= low.Y && p.Y <= high.Y) hidden.Add($"{what} at {world} (screen {p})");
        }

        // The bobber's whole drift while fish nibble round the cast point, from its foot to its tip.
        var centre = loop.FishingMainCenterPosition;
        for (float dx = -3.8f; dx <= 3.8f; dx += 0.95f)
            for (float dz = -2.2f; dz <= 2.2f; dz += 1.1f)
                for (float dy = -0.2f; dy <= 0.8f; dy += 0.25f)
                    Check("the bobber", centre + new Vector3(dx, dy, dz));
        // The rig pulled out: bobber, line and hook down to the hook's depth.
        var outside = new Vector3(-15.81f, 11.98f, 0.17f);
        for (float down = 0; down <= RigTemplates.HookDepth; down += 0.25f)
            Check("the pulled-out rig", outside - new Vector3(0, down, 0));
        // Nor a button beside it: the side columns, with the sliding ones where they slide in to.
        var bannerRect = banner.GetCanvasRect();
        foreach (var button in EngineObject.FindObjectsOfType<Button>().Where(b => b.GetComponent<MainButton>() == null))
        {
            var rt = (RectTransform)button.transform;
            if (rt.Canvas != canvas) continue;
            var b = rt.GetCanvasRect();
            bool slides = button.GetComponent<ChallengeButtonMove>() != null || button.GetComponent<ChampionshipButtonMove>() != null;
            float x = b.x + (slides ? HudTemplates.ExtraShownX - HudTemplates.ExtraHiddenX : 0);
            if (x < bannerRect.x + bannerRect.width && bannerRect.x < x + b.width && b.y < bannerRect.y + bannerRect.height && bannerRect.y < b.y + b.height)
                hidden.Add($"the {button.gameObject.name}");
        }
        Assert.True(hidden.Count == 0, $"The banner {low}..{high} hides:\n" + string.Join("\n", hidden));
    }
}
