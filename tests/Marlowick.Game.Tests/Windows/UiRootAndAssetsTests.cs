/*
 * Checks how the UI root is built for a lake and replaced with the next one, and how AssetProvider
 * places what it instantiates. The root tests boot the whole game and ask its services, while the
 * placing test needs just a headless host. Scenes and services are reached through static members,
 * so the tests belong to one xUnit collection and do not run in parallel with one another.
 */
using System.Numerics;
using Marlowick.Codebase.Infrastructure;
using Marlowick.Codebase.Infrastructure.Factory;
using Marlowick.Codebase.Infrastructure.Services.Windows;
using Marlowick.Codebase.StaticData.Windows;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Game.Tests.Windows;

[Collection(GameCollection.Name)]
public sealed class UiRootAndAssetsTests
{
    [Fact]
    public void Loading_a_lake_builds_the_ui_root_over_the_ui_camera_above_the_game()
    {
        using var game = new GameTestHost();
        game.RunUntilFishing();
        var root = GameTestHost.Service<IUIFactory>().GetUiRootRectTransform();
        Assert.NotNull(root);
        Assert.Equal(Constants.UI_ROOT_TAG, root!.gameObject.tag);
        var canvas = root.Canvas!;
        Assert.Equal(RenderMode.ScreenSpaceCamera, canvas.renderMode);
        Assert.Same(GameObject.FindWithTag(Constants.UI_CAMERA_TAG)!.GetComponent<Camera>(), canvas.worldCamera);
        Assert.Equal(canvas.CanvasRect, root.GetCanvasRect());
    }

    [Fact]
    public void Windows_of_the_next_lake_open_under_that_lake_root()
    {
        using var game = new GameTestHost();
        game.RunUntilFishing();
        var first = GameTestHost.Service<IUIFactory>().GetUiRootRectTransform();
        SceneManager.LoadScene("Level_Asia_1");
        GameTestHost.Service<IUIFactory>().CreateUIRoot(null);
        var second = GameTestHost.Service<IUIFactory>().GetUiRootRectTransform();
        // The variable still holds its reference, so this is true through the engine type's own
        // equality, which counts a destroyed object as null; Assert.Null would look at the
        // reference and fail.
        Assert.True(first == null);
        Assert.NotNull(second);
        GameTestHost.Service<IWindowService>().Open(WindowId.Trophy);
        Assert.Same(second!.transform, Assert.Single(WindowTestKit.LiveWindows()).transform.parent);
    }

    private static Prefab Template() => new("Thing", root =>
    {
        root.transform.localPosition = new Vector3(1, 2, 3);
        root.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
    });

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_five_ways_of_instantiating_place_the_object(int slot)
    {
        _ = new HeadlessHost();
        var assets = new AssetProvider();
        var parent = new GameObject("Parent").transform;
        parent.position = new Vector3(10, 0, 0);
        var at = new Vector3(-4, 5, 6);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f);
        var template = Template();
        var go = slot switch
        {
            0 => assets.Instantiate(template),
            1 => assets.Instantiate(template, parent),
            2 => assets.Instantiate(template, at),
            3 => assets.Instantiate(template, at, parent),
            _ => assets.Instantiate(template, at, turn, parent),
        };
        var t = go.transform;
        Assert.True((slot == 0 || slot == 2 ? null : parent) == t.parent);
        // Slots 0 and 1 keep the template's pose, local to the parent if there is one, so x
        // becomes 10 + 1 = 11 in slot 1. The others take the given point as a world position; read
        // as local, x would end up at 6 under the parent.
        switch (slot)
        {
            case 0:
                Assert.Equal(new Vector3(1, 2, 3), t.position);
                break;
            case 1:
                Assert.Equal(new Vector3(1, 2, 3), t.localPosition);
                Assert.Equal(new Vector3(11, 2, 3), t.position);
                break;
            case 2:
            case 3:
                Assert.True(Vector3.Distance(at, t.position) < 1e-4f);
                // Without a rotation argument the template's turn is replaced by identity. A
                // leftover turn of 0.5 radians would give cos(0.25), about 0.969, and fail.
                Assert.True(Quaternion.Dot(Quaternion.Identity, t.rotation) > 0.9999f);
                break;
            default:
                Assert.True(Vector3.Distance(at, t.position) < 1e-4f);
                // q and -q are the same rotation, so the sign of the dot product is dropped.
                Assert.True(MathF.Abs(Quaternion.Dot(turn, t.rotation)) > 0.9999f);
                break;
        }
    }
}
