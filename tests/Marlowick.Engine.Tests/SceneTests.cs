/*
 * Checks scene loading, templates and the resource store. SceneTests registers builders by name,
 * loads them at once or over a frame, and looks at the active scene, the surviving objects and the
 * journal. ResourceTests writes a small folder tree for each test, points Resources at it, and
 * checks lookup, order and caching. Scenes, templates and resources are process-wide, so each test
 * begins with a new HeadlessHost.
 */
using System.Numerics;

namespace Marlowick.Engine.Tests;

public sealed class SceneTests
{
    private readonly HeadlessHost _host = new();
    private readonly Journal _j = new();

    private void RegisterScene(string name)
    {
        SceneManager.Register(name, scene =>
        {
            var r = new GameObject("In" + name).AddComponent<Recorder>();
            // The journal is attached after AddComponent has already run Awake, so Awake leaves no
            // line here.
            r.Journal = _j;
        });
    }

    [Fact]
    public void A_scene_is_built_by_name_and_becomes_the_active_scene()
    {
        RegisterScene("Pond");
        var loaded = new List<string>();
        SceneManager.sceneLoaded += s => loaded.Add(s.name);
        SceneManager.LoadScene("Pond");

        Assert.Equal("Pond", SceneManager.GetActiveScene().name);
        Assert.Equal(new[] { "Pond" }, loaded);
        Assert.Equal(new[] { "InPond" }, SceneManager.GetActiveScene().GetRootGameObjects().Select(g => g.name));
        Assert.True(SceneManager.IsRegistered("Pond"));
        Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("Nowhere"));
        // An unknown name throws from the call itself; it is not reported later through the
        // operation.
        Assert.Throws<ArgumentException>(() => SceneManager.LoadSceneAsync("Nowhere"));
    }

    [Fact]
    public void An_async_load_completes_on_a_later_frame_and_destroys_what_does_not_survive()
    {
        RegisterScene("Old");
        RegisterScene("New");
        SceneManager.LoadScene("Old");
        var old = GameObject.Find("InOld");

        var op = SceneManager.LoadSceneAsync("New");
        Assert.False(op.isDone);
        // Until the next step the old scene stays active and its objects stay alive.
        Assert.Equal("Old", SceneManager.GetActiveScene().name);
        Assert.True(old != null);

        _host.Step();
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.Equal("New", SceneManager.GetActiveScene().name);
        // The variable still holds its reference, so this relies on == treating a destroyed object
        // as null. Assert.Null would look at the bare reference and fail.
        Assert.True(old == null);
        Assert.Contains("InOld:OnDestroy", _j.Lines);
        Assert.NotNull(GameObject.Find("InNew"));
    }

    [Fact]
    public void A_routine_yielding_a_load_resumes_once_the_scene_stands()
    {
        RegisterScene("Next");
        var keeper = new GameObject("Keeper").AddComponent<Host>();
        // Without this the load would destroy Keeper and stop the very routine that is waiting for
        // it.
        EngineObject.DontDestroyOnLoad(keeper);
        string? sceneWhenResumed = null;
        keeper.StartCoroutine(LoadAndNote());
        System.Collections.IEnumerator LoadAndNote()
        {
            yield return SceneManager.LoadSceneAsync("Next");
            sceneWhenResumed = SceneManager.GetActiveScene().name;
        }
        // The routine has already run up to its yield, so null means that it is waiting, not that
        // it never started.
        Assert.Null(sceneWhenResumed);
        _host.Step();
        Assert.Equal("Next", sceneWhenResumed);
    }

    [Fact]
    public void A_fresh_engine_forgets_scene_listeners_and_frame_hooks_of_the_previous_run()
    {
        int loads = 0, hooks = 0;
        SceneManager.Register("S", _ => { });
        SceneManager.sceneLoaded += _ => loads++;
        FrameLoop.BeforeUpdate += () => hooks++;
        // Adds 100 so that a wrong total tells a leftover post from a leftover frame hook, which
        // adds 1.
        MainThread.Post(() => hooks += 100);

        // Creating a second host is the reset under test; the listener, hook and post above belong
        // to the first.
        var next = new HeadlessHost();
        SceneManager.Register("S", _ => { });
        SceneManager.LoadScene("S");
        next.Step();
        Assert.Equal(0, loads);
        Assert.Equal(0, hooks);
    }

    [Fact]
    public void A_template_is_instantiated_by_name_at_a_pose_under_a_parent()
    {
        // The builder is handed the root object and fills it; the Tip child shows later that it
        // ran for the copy.
        Templates.Register("Float", root => new GameObject("Tip", root.transform).transform.localPosition = new Vector3(0, 1, 0));
        var parent = new GameObject("Rig");
        parent.transform.position = new Vector3(10, 0, 0);
        var rotation = MathEx.FromEulerDegrees(0, 90, 0);

        var go = EngineObject.Instantiate(Templates.Get("Float"), new Vector3(1, 2, 3), rotation, parent.transform);

        Assert.Same(parent.transform, go.transform.parent);
        // The pose is given in world space: under a parent at x = 10, world x = 1 becomes local x
        // = -9.
        Assert.Equal(new Vector3(1, 2, 3), go.transform.position);
        // The absolute value accepts q and -q, which are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, go.transform.rotation)) > 0.9999f);
        Assert.Equal(new Vector3(-9, 2, 3), go.transform.localPosition);
        Assert.NotNull(go.transform.Find("Tip"));

        var second = Templates.Get("Float").Instantiate(parent.transform);
        Assert.NotSame(go, second);
        // Without a pose the copy sits at its parent's origin.
        Assert.Equal(Vector3.Zero, second.transform.localPosition);
        // Find answers null for an unknown name, where Get throws.
        Assert.Null(Templates.Find("Missing"));
        Assert.Throws<KeyNotFoundException>(() => Templates.Get("Missing"));
    }
}

public sealed class ResourceTests : IDisposable
{
    /// <summary>
    /// A folder name of its own for each instance, so that Dispose can delete the tree without
    /// touching another test's files.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "marlowick-res-" + Guid.NewGuid().ToString("N"));

    public ResourceTests()
    {
        _ = new HeadlessHost();
        // The names mix capitals, an underscore, a subfolder and an extension without a loader, to
        // test both sorting and filtering.
        foreach (var rel in new[] { "Fish/b.json", "Fish/A.json", "Fish/a/c.json", "Fish/a.json", "Fish/_z.json", "Fish/skip.txt", "Other/x.json" })
        {
            var file = Path.Combine(_root, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, rel);
        }
        Resources.Root = _root;
        Resources.RegisterLoader(File.ReadAllText, ".json");
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void LoadAll_reads_every_file_below_the_folder_in_ordinal_order_of_paths()
    {
        Resources.RegisterGenerated("Fish/a/b", () => "generated");
        // Ordinal order puts A before _ before a, and '.' before '/', so a.json precedes what lies
        // in the folder a. The generated entry is sorted by its path Fish/a/b, not by its content.
        Assert.Equal(new[] { "Fish/A.json", "Fish/_z.json", "Fish/a.json", "generated", "Fish/a/c.json", "Fish/b.json" },
            Resources.LoadAll<string>("Fish"));
        Assert.Equal(Resources.LoadAll<string>("Fish/"), Resources.LoadAll<string>("Fish"));
        Assert.Empty(Resources.LoadAll<string>("Nothing"));
    }

    [Fact]
    public void Load_finds_a_path_without_extension_and_caches_it()
    {
        var first = Resources.Load<string>("Fish/a/c");
        Assert.Equal("Fish/a/c.json", first);
        // Same instance, not just equal text: backslashes and a leading separator must lead to the
        // same cache entry.
        Assert.Same(first, Resources.Load<string>("\\Fish\\a\\c"));
        // The file exists, but no loader is registered for .txt.
        Assert.Null(Resources.Load<string>("Fish/skip"));
        // The path is there, but the loader gives strings, not a Uri.
        Assert.Null(Resources.Load<Uri>("Fish/a"));
        Assert.True(Resources.Exists<string>("Other/x"));
    }
}
