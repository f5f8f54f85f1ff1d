using System.Numerics;
using Marlowick.Codebase.Fish;
using Marlowick.Codebase.Infrastructure.Factory;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.Windows;
using Marlowick.Codebase.Preview;
using Marlowick.Codebase.StaticData.Windows;
using Marlowick.Codebase.UI.FishPrview;
using Marlowick.Codebase.UI.Shop;
using Marlowick.Codebase.UI.Windows;
using Marlowick.Engine;
using Marlowick.Play;
using Marlowick.Tests.Shared;
using static Marlowick.Desktop.Tests.GameWindowChecks;
using static Marlowick.Desktop.Tests.Shop.ShopWindowRun;

namespace Marlowick.Desktop.Tests.Shop;

/// <summary>
/// The tackle box and the 3D preview drawn in a real window on the manual clock: the lid half way up, the open
/// box with the chosen line, bobber and rod in it, the attention flash, a tapped compartment's rim, the item window with a turning
/// rod and then a pinched one, the fish preview, and a fish before and after a push to the right.
/// Screenshots go to $MARLOWICK_SCREENSHOTS/shop-box (or artifacts/screens/shop-box).
/// </summary>
[Collection(GameRunCollection.Name)]
public sealed class ShopBoxShots
{
    [WindowFact]
    public void The_tackle_box_opens_rims_a_compartment_and_the_preview_turns_and_scales()
    {
        var run = new ShopWindowRun("shop-box");
        run.Run("Marlowick tackle box", 1.0 / 60, Script);
        Assert.Equal(8, run.Shots.Count);
        return;

        IEnumerable<int> Script()
        {
            while (!PlayRunner.LakeIsUp()) yield return 0;
            foreach (var f in Frames(30)) yield return f;
            var windows = Service<IWindowService>();
            windows.Open(WindowId.Shop);
            // The lid rises over 0.7 s; the attention flash starts at 0.9 s.
            foreach (var f in Frames(22)) yield return f;
            run.Shot("box-opening");
            foreach (var f in Frames(24)) yield return f;
            var open = run.Shot("box-open");
            var shop = PlayRunner.OpenWindows().OfType<ShopWindow>().Single();
            var camera = shop.GetComponent<ShopBoxButtonEvent>()!._uiCamera!;

            // The attention flash rims the models one after another.
            int waited = 0;
            for (; waited < 60 && MeshOutline.DrawsFor(camera.cullingMask).Count == 0; waited++) yield return 0;
            if (waited == 60) run.Problems.Add("the attention flash rimmed nothing");
            yield return 0;
            run.Shot("box-attention-flash");
            // Past the flash, a tap on the bobber rims it for 0.2 s, then its item window opens.
            foreach (var f in Frames(90)) yield return f;
            if (MeshOutline.DrawsFor(camera.cullingMask).Count != 0) run.Problems.Add("a rim is left on after the attention flash");
            shop._buttonBobber!.Click();
            yield return 0;
            yield return 0;
            if (MeshOutline.DrawsFor(camera.cullingMask).Count == 0) run.Problems.Add("the tapped bobber has no rim");
            var rimmed = run.Shot("box-outline");
            int before = RimPixels(PngFile.Read(open)), after = RimPixels(PngFile.Read(rimmed));
            if (after < before + 150) run.Problems.Add($"the rim is not drawn: {before} rim-coloured pixels before, {after} with it");
            foreach (var f in Frames(20)) yield return f;
            var bobbers = PlayRunner.OpenWindows().OfType<ShopItemWindow>().SingleOrDefault();
            if (bobbers?.Kind != ShopKindItem.BOBBER) run.Problems.Add("the bobber compartment did not open the bobbers");
            bobbers?.CloseWindow();
            foreach (var f in Frames(2)) yield return f;
            foreach (var w in PlayRunner.OpenWindows().ToList()) w.CloseWindow();
            foreach (var f in Frames(2)) yield return f;

            var saved = Service<IPersistentDataService>();
            saved.ShopItemKindForPreview = ShopKindItem.FISHROD;
            windows.Open(WindowId.ShopItem);
            foreach (var f in Frames(20)) yield return f;
            var preview = (PreviewController)Service<IGameFactory>().GetPreviewController()!;
            for (int i = 0; i < 30; i++)
            {
                preview.OnJoystickMove(new Vector2(0.6f, 0));
                yield return 0;
            }
            run.Shot("item-rod-turning");
            // The desktop pinch: six notches of the wheel over the preview spread the fingers by 1.1⁶.
            var rod = preview.Shown!;
            float unpinched = rod.transform.localScale.X;
            Input.Feed.PointerMove(new Vector2(270, 560));
            Input.Feed.ScrollBy(6);
            foreach (var f in Frames(3)) yield return f;
            float pinched = rod.transform.localScale.X;
            if (MathF.Abs(pinched / unpinched - MathF.Pow(DesktopPinch.WheelStep, 6)) > 1e-3f && pinched != preview._maxScale)
                run.Problems.Add($"the wheel scaled the rod from {unpinched} to {pinched}");
            run.Shot("item-rod-pinched");
            PlayRunner.OpenWindows().OfType<ShopItemWindow>().Single().CloseWindow();
            foreach (var f in Frames(DesktopPinch.WheelIdleFrames + 2)) yield return f;

            saved.FishIdForPreview = FishID.Carp;
            windows.Open(WindowId.FishPreview);
            foreach (var f in Frames(20)) yield return f;
            // Pushing right turns the fish by a negative angle about its up axis: its right-hand end goes away
            // from the camera (which looks along +z) and its left-hand end comes nearer.
            run.Shot("fish-preview");
            var anchor = preview._centerSpawn!;
            for (int i = 0; i < 12; i++)
            {
                preview.OnJoystickMove(new Vector2(1, 0));
                yield return 0;
            }
            float yaw = MathEx.DeltaAngle(0, MathEx.ToEulerDegrees(anchor.localRotation).Y);
            if (!(yaw < -30 && yaw > -50)) run.Problems.Add($"a push right for 0.2 s turned the fish by {yaw}°");
            var eye = preview.GetComponentInChildren<Camera>(true)!.transform;
            var right = Vector3.Transform(Vector3.UnitX, anchor.rotation);
            if (!(Vector3.Dot(right, eye.forward) > 0.3f))
                run.Problems.Add("the fish's right-hand end came towards the camera");
            run.Shot("fish-turned-right");
            PlayRunner.OpenWindows().OfType<FishPreviewWindow>().Single().OnBtnCloseClick();
            foreach (var f in Frames(2)) yield return f;
        }
    }

    /// <summary>Pixels of the rim's colour (a bright yellow) in the box's part of the frame.</summary>
    private static int RimPixels(RgbaImage frame)
    {
        var (r, g, b, _) = MeshOutline.DefaultColor.ToBytes();
        int n = 0;
        for (int y = 300; y < 720; y++)
        for (int x = 0; x < frame.Width; x++)
        {
            var p = frame.At(x, y);
            if (Math.Abs(p.R - r) < 24 && Math.Abs(p.G - g) < 24 && Math.Abs(p.B - b) < 24) n++;
        }
        return n;
    }
}
