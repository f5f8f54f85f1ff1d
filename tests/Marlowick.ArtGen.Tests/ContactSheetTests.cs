/*
 * Renders the contact sheet to a PNG and measures the result: page and cell counts first, then the
 * variety of colours in each cell. The pages are stacked downwards in one image, so page n,
 * counted from 0, starts at row n * PageHeight. Blank cells are gathered and reported together at
 * the end.
 */
using Marlowick.ArtGen;
using Marlowick.Tests.Shared;
using Xunit.Abstractions;

namespace Marlowick.ArtGen.Tests;

[Collection(EngineCollection.Name)]
public sealed class ContactSheetTests
{
    private readonly ITestOutputHelper _output;

    public ContactSheetTests(ITestOutputHelper output) => _output = output;

    [WindowFact]
    public void The_contact_sheet_shows_every_model_and_every_catalogue_picture()
    {
        var file = Path.Combine(AppContext.BaseDirectory, "contact-sheet.png");
        var result = ContactSheet.Render(Path.Combine(AppContext.BaseDirectory, "Content"), file);
        _output.WriteLine($"Contact sheet: {file}");

        var png = PngFile.Read(file);
        Assert.Equal((ContactSheet.PageWidth, ContactSheet.PageHeight * result.Pages.Count), (png.Width, png.Height));
        Assert.Equal(Marlowick.Art.ArtNames.Models().Count(), result.Pages[0].Cells.Count);
        Assert.True(result.Pages.Skip(1).Sum(p => p.Cells.Count) > 100);

        // Every cell shows something drawn: many colours, not just the cell's own background and label.
        var empty = new List<string>();
        for (int page = 0; page < result.Pages.Count; page++)
        foreach (var cell in result.Pages[page].Cells)
        {
            // Canvas units are pixels here (720x1280); the origin is the bottom left, rows of the PNG go down.
            int x0 = (int)cell.Area.x + 12, x1 = (int)(cell.Area.x + cell.Area.width) - 12;
            // Flips the cell's rows and leaves a margin: at page index 1 a cell with y 1000 and
            // height 200 gives top 1280 + 80 + 10 = 1370 and bottom 1280 + 280 - 34 = 1526.
            int top = page * ContactSheet.PageHeight + (int)(ContactSheet.PageHeight - cell.Area.y - cell.Area.height) + 10;
            int bottom = page * ContactSheet.PageHeight + (int)(ContactSheet.PageHeight - cell.Area.y) - 34;
            var colours = new HashSet<int>();
            for (int y = top; y < bottom; y++)
            for (int x = x0; x < x1; x++)
            {
                var (r, g, b, _) = png.At(x, y);
                // Five bits per channel are kept, so shades that fall in the same step of 8 count
                // as one colour.
                colours.Add(r >> 3 << 10 | g >> 3 << 5 | b >> 3);
            }
            if (colours.Count < 12) empty.Add($"{cell.Label} ({colours.Count} colours)");
        }
        Assert.True(empty.Count == 0, "Blank cells: " + string.Join(", ", empty));
    }
}
