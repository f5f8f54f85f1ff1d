/*
 * Loads the generated lake scenes and checks them against the tags and node nesting that the lake
 * loading and the fishing loop look up. The constructor resets the shared service container, then
 * registers the rig templates and the lake scenes, so a test can load a scene by name and search
 * its live objects. One test runs for each ordinary lake, the other loads the championship scene.
 */
using Marlowick.Codebase.Infrastructure;
using Marlowick.Codebase.Infrastructure.Scenes;
using Marlowick.Codebase.Infrastructure.States;
using Marlowick.Codebase.Level;
using Marlowick.Codebase.Logic;
using Marlowick.Engine;

namespace Marlowick.Game.Tests.World;

[Collection(GameCollection.Name)]
public sealed class LakeSceneTests
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the headless engine exists before
    /// templates and scenes are registered.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public LakeSceneTests()
    {
        Codebase.Infrastructure.Services.AllServices.ResetAll();
        new RigTemplates().Register();
        new LakeScenes().Register();
    }

    public static TheoryData<LevelID> Lakes()
    {
        var data = new TheoryData<LevelID>();
        // An enum value's name doubles as its scene name. ChampionShip is left out because its own
        // test below takes the scene name from LoadChampionShipState.
        foreach (var id in Enum.GetValues<LevelID>().Where(l => l != LevelID.ChampionShip)) data.Add(id);
        return data;
    }

    [Theory]
    [MemberData(nameof(Lakes))]
    public void Every_lake_carries_each_tag_once_with_the_water_trigger_and_the_preview_point(LevelID lake)
    {
        SceneManager.LoadScene(lake.ToString());
        // Using RequiredTags itself means a tag added to the loading state is checked here without
        // an edit. Single fails on no match as well as on two.
        foreach (var tag in LoadLevelState.RequiredTags.Append(Constants.PREVIEW_INITIAL_POINT_TAG))
            Assert.Single(GameObject.FindGameObjectsWithTag(tag));
        Assert.NotNull(GameObject.FindWithTag(Constants.UI_CAMERA_TAG)!.GetComponent<Camera>());
        var water = Assert.Single(GameObject.FindGameObjectsWithTag(ColliderBobber.WATER_TRIGGER_TAG));
        Assert.True(water.GetComponent<BoxCollider>()!.isTrigger);
        Assert.NotNull(GameObject.Find(FishingLine.ROD_TIP_NAME));

        // The rig's nodes hang where the fishing loop expects them.
        var rig = GameObject.FindWithTag(Constants.FISHING_MAIN_OBJECT_TAG)!.transform;
        var anchor = GameObject.FindWithTag(Constants.ANCHOR_FOR_FLOAT_TAG)!.transform;
        var holder = GameObject.FindWithTag(Constants.FLOAT_CONTAINER_TAG)!.transform;
        // The expected nesting is rig, then anchor, then float container, while the line, hook and
        // fish containers hang directly under the rig.
        Assert.Same(rig, anchor.parent);
        Assert.Same(anchor, holder.parent);
        Assert.NotNull(holder.gameObject.GetComponent<Rigidbody>());
        Assert.NotNull(holder.gameObject.GetComponent<ConfigurableJoint>());
        foreach (var tag in new[] { Constants.LINE_CONTAINER_TAG, Constants.HOOK_CONTAINER_TAG, Constants.FISH_CONTAINER_TAG })
            Assert.Same(rig, GameObject.FindWithTag(tag)!.transform.parent);
    }

    [Fact]
    public void The_championship_lake_marks_the_four_seats()
    {
        SceneManager.LoadScene(LoadChampionShipState.SceneName);
        foreach (var seat in new[]
                 {
                     Constants.CHAMPIONSHIP_PLAYER_1_TAG, Constants.CHAMPIONSHIP_PLAYER_2_TAG, Constants.CHAMPIONSHIP_PLAYER_3_TAG,
                     Constants.CHAMPIONSHIP_PLAYER_MYSELF_TAG,
                 })
            Assert.Single(GameObject.FindGameObjectsWithTag(seat));
        Assert.NotNull(GameObject.FindWithTag(Constants.UI_CAMERA_TAG));
    }
}
