/*
 * Builds a review image by driving a render window page by page and joining the captures from top
 * to bottom. Render gives the host a setup action, which registers content, loads the scene and
 * queues one builder per page, and a frame callback, which builds a page, waits, captures it,
 * clears it away and moves on. The builders lay out their cells through Grid and CellFrame and
 * leave their objects in the static CurrentRoot and ModelRigs, which the frame callback uses for
 * cleaning up. Because of that shared state, only one Render may run at a time.
 */
using System.Numerics;
using Marlowick.Art;
using Marlowick.Codebase.Infrastructure.Content;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Engine;
using Marlowick.Engine.RaylibBackend;
using Marlowick.Engine.UI;

namespace Marlowick.ArtGen;

/// <summary>
/// One tall picture for looking the art over: a page of every model drawn live by the renderer (each by its
/// own camera into a picture on the interface), then pages of every picture the catalogue uses.
/// </summary>
public static class ContactSheet
{
    public const int PageWidth = 720;
    public const int PageHeight = 1280;
    private const int Columns = 6;
    private const float Header = 84f;

    /// <summary>
    /// Label holds the full model name or picture path, not the shortened text drawn in the cell.
    /// Area is in Grid's units on the cell's own page, with the origin at the bottom left, so it is
    /// not a position in the stitched sheet.
    /// </summary>
    public sealed record Cell(string Label, Rect Area);

    public sealed record Page(string Title, IReadOnlyList<Cell> Cells);

    /// <summary>What was drawn where, so a test can look into each cell.</summary>
    public sealed record Result(string File, int Width, int Height, IReadOnlyList<Page> Pages);

    private static readonly Color Background = Color.FromHex("#17314A");
    private static readonly Color CellColour = Color.FromHex("#24496B");

    /// <summary>Every picture path the catalogue's records use, in catalogue order, each once.</summary>
    public static List<string> CataloguePictures(IStaticDataService catalogue)
    {
        var paths = new List<string>();
        // Nulls are dropped and a repeated path keeps its first position, so a sprite shared by
        // two records takes one cell.
        void Add(params string?[] ps)
        {
            foreach (var p in ps)
                if (p != null && !paths.Contains(p)) paths.Add(p);
        }
        foreach (var f in catalogue.GetFishList()) Add(f._tropheyColorPhoto.Path, f._tropheyBlackPhoto.Path);
        foreach (var b in catalogue.GetListBaits()) Add(b._baitSprite.Path, b._championShipSprite.Path);
        foreach (var b in catalogue.GetListBobbers()) Add(b._bobberSprite.Path, b._championShipSprite.Path);
        foreach (var h in catalogue.GetListHooks()) Add(h._hookSprite.Path);
        foreach (var l in catalogue.GetListFishLines()) Add(l._fishlineSprite.Path);
        foreach (var r in catalogue.GetListFishingRods()) Add(r._fishingrodSprite.Path);
        foreach (var id in catalogue.GetLevelsID())
        {
            var lake = catalogue.ForLevel(id)!;
            Add(lake._lakeSprite.Path, lake._iconForShop.Path);
        }
        foreach (var l in catalogue.GetLocalizationList().OrderBy(l => l.SortOrder)) Add(l.FlagIcon.Path);
        return paths;
    }

    /// <summary>
    /// Saves the sheet to the given file and reports its size and layout. Nothing is saved unless
    /// the host returns 0 and all queued pages were captured.
    /// </summary>
    public static Result Render(string contentRoot, string file)
    {
        var pages = new List<Page>();
        var captures = new List<FrameCapture>();
        // Filled by the setup action, which has to run before the first frame callback: with an
        // empty list the callback would stop the window at once.
        List<Func<Page>> builders = new();
        GameObject? pageRoot = null;
        int pageIndex = -1;
        int settle = 0;
        var options = Studio.ToolWindow(PageWidth, PageHeight, "Marlowick contact sheet", frame =>
        {
            // Before the first page pageIndex is -1, so settle is left alone. After a build settle
            // is 2: the next callback lowers it to 1 and returns, and the one after reaches 0 and
            // goes on to the capture.
            if (pageIndex >= 0 && --settle > 0) return;
            if (pageIndex >= 0)
            {
                // The capture has to come before the page's objects are destroyed. The model rigs
                // are not children of the canvas, so destroying the page root alone would leave
                // them and their cameras in the scene.
                captures.Add(frame.Capture());
                EngineObject.DestroyImmediate(pageRoot);
                foreach (var go in ModelRigs) EngineObject.DestroyImmediate(go);
                ModelRigs.Clear();
            }
            pageIndex++;
            if (pageIndex >= builders.Count)
            {
                frame.Stop();
                return;
            }
            pages.Add(builders[pageIndex]());
            // NewCanvas has just set CurrentRoot while the builder ran; it is kept here so that
            // this page can be destroyed after its capture.
            pageRoot = CurrentRoot;
            // Offscreen cameras and new pictures need a frame to reach the screen.
            settle = 2;
        });
        int code = RaylibHost.Run(options, () =>
        {
            // Order matters in this setup: content is registered before the catalogue loads, and
            // the scene is registered and loaded before its ambient light is set on the active
            // scene.
            GameSetup.RegisterContent(contentRoot);
            SceneManager.Register("ContactSheet", _ =>
            {
                var ui = new GameObject("InterfaceCamera");
                var cam = ui.AddComponent<Camera>();
                cam.clearFlags = CameraClearFlags.SolidColor;
                cam.backgroundColor = Background;
                cam.uiOnly = true;
                cam.depth = 10;
                Studio.AddStudioLights();
            });
            SceneManager.LoadScene("ContactSheet");
            var catalogue = new StaticDataService();
            catalogue.LoadStaticData();
            SceneManager.GetActiveScene().RenderSettings.ambientLight = Studio.Ambient;
            builders.Add(ModelPage);
            var pictures = CataloguePictures(catalogue);
            // Eleven rows of six give 66 pictures a page, so 70 pictures would make one page of 66
            // and one of 4.
            const int perPage = Columns * 11;
            for (int start = 0; start < pictures.Count; start += perPage)
            {
                var slice = pictures.Skip(start).Take(perPage).ToList();
                // The builder runs later, when its page comes up. Both number and slice are
                // declared inside the loop body, so each lambda keeps its own; the loop variable
                // start is shared and would have its final value by then.
                int number = start / perPage + 1;
                builders.Add(() => PicturePage($"Catalogue pictures ({number})", slice));
            }
        });
        // A window that ends early leaves fewer captures than builders, and this turns that into
        // an exception instead of a partial sheet.
        if (code != 0 || captures.Count != builders.Count) throw new InvalidOperationException("The contact sheet window did not draw every page.");
        var sheet = Stitch(captures);
        sheet.Save(file);
        return new Result(file, sheet.Width, sheet.Height, pages);
    }

    /// <summary>
    /// Root of the page built last, set by NewCanvas and read by the frame callback straight after
    /// the builder returns.
    /// </summary>
    private static GameObject? CurrentRoot;

    /// <summary>A plain system font for the labels when one is installed (the sheet is a tool, not game text).</summary>
    private static readonly FontAsset? LabelFont = new[]
        {
            "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf", "C:\\Windows\\Fonts\\arial.ttf",
        }
        .Where(File.Exists).Select(f => new FontAsset("SheetLabels", f)).FirstOrDefault();
    /// <summary>
    /// Rigs of the page on show, filled by ModelPage and emptied once that page is captured.
    /// </summary>
    private static readonly List<GameObject> ModelRigs = new();

    private static Transform NewCanvas(string title)
    {
        var canvas = UiBuild.Canvas("Sheet");
        CurrentRoot = canvas.gameObject;
        var t = UiBuild.Text(canvas.transform, "Title", title, 34, new Vector2(0.5f, 1), new Vector2(0, -Header / 2 + 4), new Vector2(PageWidth - 40, Header - 24));
        t.color = Color.white;
        t.bold = true;
        t.font = LabelFont;
        return canvas.transform;
    }

    /// <summary>The cell rectangles of a grid under the header, in canvas units (origin bottom left).</summary>
    public static List<Rect> Grid(int count, int rows)
    {
        // The cast avoids integer division. Cells are 720 / 6 = 120 wide, and with 11 rows (1280 -
        // 84) / 11, about 108.7, high; fewer rows give taller cells.
        float cellW = PageWidth / (float)Columns;
        float cellH = (PageHeight - Header) / rows;
        var cells = new List<Rect>();
        for (int i = 0; i < count; i++)
        {
            int col = i % Columns, row = i / Columns;
            // Rows fill from the top although y grows upwards, hence row + 1: with 11 rows, the
            // first cell's bottom edge is at 1280 - 84 - 108.7, about 1087.3.
            cells.Add(new Rect(col * cellW, PageHeight - Header - (row + 1) * cellH, cellW, cellH));
        }
        return cells;
    }

    private static void CellFrame(Transform canvas, Rect area, string label, out RectTransform content)
    {
        var back = UiBuild.Image(canvas, "Cell", CellColour, Vector2.Zero, new Vector2(area.x + 4, area.y + 4), new Vector2(area.width - 8, area.height - 8));
        // With the pivot at the bottom left, the position given above is the panel's corner, which
        // matches Grid's rectangles and leaves a margin of 4 on each side.
        back.rectTransform.pivot = Vector2.Zero;
        back.shape = ImageShape.RoundedRectangle;
        back.cornerRadius = 10;
        var text = UiBuild.Text(back.transform, "Label", label, 13, new Vector2(0.5f, 0), new Vector2(0, 15), new Vector2(area.width - 12, 20));
        text.color = new Color(0.85f, 0.9f, 0.95f);
        text.autoSize = true;
        text.font = LabelFont;
        // The content area is 36 lower than the cell and raised by 8, which keeps more space under
        // it for the label than above it.
        content = UiBuild.Rect(back.transform, "Content", new Vector2(0.5f, 0.5f), new Vector2(0, 8), new Vector2(area.width - 16, area.height - 36));
    }

    private static Page ModelPage()
    {
        var canvas = NewCanvas("Models");
        var models = ArtNames.Models().Select(m => m.Name).ToList();
        // Rounds up so that a part-filled last row still counts: 13 models give (13 + 5) / 6 = 3
        // rows.
        int rows = (models.Count + Columns - 1) / Columns;
        var grid = Grid(models.Count, rows);
        var cells = new List<Cell>();
        for (int i = 0; i < models.Count; i++)
        {
            CellFrame(canvas, grid[i], Short(models[i]), out var content);
            // Each model stands far from the others, seen by its own camera into its own picture.
            var rig = new GameObject("Rig " + models[i]);
            rig.transform.position = new Vector3(i * 50f, 0, 0);
            var model = Templates.Get(models[i]).Instantiate(rig.transform);
            // The turn is set before the vertices are gathered for framing, so the camera is
            // fitted to the pose that is shown.
            model.transform.localRotation = ModelTurn(models[i]);
            var camObject = new GameObject("Camera", rig.transform);
            var cam = camObject.AddComponent<Camera>();
            cam.fieldOfView = 28;
            cam.clearFlags = CameraClearFlags.SolidColor;
            cam.backgroundColor = CellColour;
            var size = content.sizeDelta;
            // The texture has twice the content size in both directions for a finer picture, while
            // Studio.Frame gets the same width to height ratio as the content area, so the model
            // is not stretched.
            cam.targetTexture = new RenderTexture((int)(size.X * 2), (int)(size.Y * 2));
            Studio.Frame(cam, Studio.Vertices(model), 0.9f, 0.9f, size.X / size.Y);
            var raw = content.gameObject.AddComponent<RawImage>();
            raw.texture = cam.targetTexture;
            ModelRigs.Add(rig);
            cells.Add(new Cell(models[i], grid[i]));
        }
        return new Page("Models", cells);
    }

    private static Quaternion ModelTurn(string name)
    {
        // The order of these tests matters. The slash in "Fish/" keeps names starting with
        // "FishLine/" or "FishingRod/" out of this case, and the "Unfolded" test wins over the
        // line prefix.
        if (name.StartsWith("Fish/", StringComparison.Ordinal)) return MathEx.FromEulerDegrees(6, -105, 0);
        if (name.Contains("Unfolded", StringComparison.Ordinal)) return MathEx.FromEulerDegrees(0, 30, -45);
        if (name.StartsWith("FishLine/", StringComparison.Ordinal)) return MathEx.FromEulerDegrees(-35, 20, 0);
        return MathEx.FromEulerDegrees(-12, 25, -6);
    }

    /// <summary>
    /// The specific endings are replaced before the general slash, or they would no longer match.
    /// "/Folded" does not match inside "/Unfolded", because the slash is part of the search:
    /// "FishingRod/A/Unfolded" becomes "A rod".
    /// </summary>
    private static string Short(string name) => name.Replace("FishLine/", "", StringComparison.Ordinal).Replace("FishingRod/", "", StringComparison.Ordinal)
        .Replace("/Spool", " spool", StringComparison.Ordinal).Replace("/Folded", " box", StringComparison.Ordinal)
        .Replace("/Unfolded", " rod", StringComparison.Ordinal).Replace("/", " ", StringComparison.Ordinal);

    private static Page PicturePage(string title, IReadOnlyList<string> pictures)
    {
        var canvas = NewCanvas(title);
        var grid = Grid(pictures.Count, (pictures.Count + Columns - 1) / Columns);
        var cells = new List<Cell>();
        for (int i = 0; i < pictures.Count; i++)
        {
            var name = pictures[i];
            CellFrame(canvas, grid[i], Path.GetFileName(name), out var content);
            var img = content.gameObject.AddComponent<Image>();
            img.sprite = Resources.Load<Sprite>(name);
            img.preserveAspect = true;
            cells.Add(new Cell(name, grid[i]));
        }
        return new Page(title, cells);
    }

    private static Picture Stitch(IReadOnlyList<FrameCapture> pages)
    {
        // The widest page sets the width; a narrower one would leave zero bytes, which are
        // transparent, to its right. Max throws on an empty list, but the model page is queued
        // whenever setup completes.
        int w = pages.Max(p => p.Width), h = pages.Sum(p => p.Height);
        var o = new byte[w * h * 4];
        int y = 0;
        foreach (var p in pages)
        {
            // Rows are copied singly because source and target may differ in row length. For two
            // 720 by 1280 pages, the second starts at byte 1280 * 720 * 4 = 3,686,400.
            for (int row = 0; row < p.Height; row++) Buffer.BlockCopy(p.Rgba, row * p.Width * 4, o, ((y + row) * w) * 4, p.Width * 4);
            y += p.Height;
        }
        return new Picture(w, h, o);
    }
}
