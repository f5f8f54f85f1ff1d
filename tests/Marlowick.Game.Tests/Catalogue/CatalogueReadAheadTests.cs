/*
 * Checks that a record read ahead by CatalogueJson comes out just as one read straight from its
 * file, errors included. xUnit builds a new instance for each test, so each has its own temporary
 * folder with ten good notes, one more in a subfolder and one damaged file. A test starts the
 * read-ahead for the Notes folder, then asks for single files through Read. The read-ahead is
 * reached through static calls, so Dispose drops it before the folder is deleted.
 */
using Marlowick.Codebase.Infrastructure.Services.StaticData;

namespace Marlowick.Game.Tests.Catalogue;

public sealed class CatalogueReadAheadTests : IDisposable
{
    public sealed class Note
    {
        public string text = "";
        public int count;
    }

    public sealed class Word
    {
        public string words = "";
    }

    private readonly string _root = Directory.CreateTempSubdirectory("marlowick-readahead-").FullName;

    public CatalogueReadAheadTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Notes", "More"));
        // The doubled braces come out single: i = 3 writes { "text": "note 3", "count": 3 }.
        for (int i = 0; i < 10; i++) File.WriteAllText(NoteFile(i), $"{{ \"text\": \"note {i}\", \"count\": {i} }}");
        File.WriteAllText(Path.Combine(_root, "Notes", "More", "deep.json"), "{ \"text\": \"deep\" }");
        File.WriteAllText(Path.Combine(_root, "Notes", "broken.json"), "{ \"nothing\": 1 }");
    }

    public void Dispose()
    {
        CatalogueJson.DropReadAhead();
        Directory.Delete(_root, true);
    }

    private string NoteFile(int i) => Path.Combine(_root, "Notes", $"n{i}.json");

    [Fact]
    public void Records_read_ahead_load_as_read_from_their_files_and_a_damaged_one_fails_with_its_own_error()
    {
        CatalogueJson.StartReadAhead(_root, new[] { ("Notes", typeof(Note)) });

        var notes = Enumerable.Range(0, 10).Select(i => CatalogueJson.Read<Note>(NoteFile(i))).ToList();
        Assert.Equal(Enumerable.Range(0, 10).Select(i => ($"note {i}", i)), notes.Select(n => (n.text, n.count)));
        Assert.Equal("deep", CatalogueJson.Read<Note>(Path.Combine(_root, "Notes", "More", "deep.json")).text);
        // Starting the read-ahead over this file does not throw; the error comes when the file is
        // asked for.
        var e = Assert.Throws<InvalidDataException>(() => CatalogueJson.Read<Note>(Path.Combine(_root, "Notes", "broken.json")));
        Assert.Contains("broken.json", e.Message);
        Assert.Contains("has no field 'nothing'", e.Message);
    }

    [Fact]
    public void A_file_asked_for_as_another_record_is_read_as_that_record()
    {
        CatalogueJson.StartReadAhead(_root, new[] { ("Notes", typeof(Note)) });

        // The file was read ahead as a Note. Word has no field text, so the strict reader must
        // fail on it, and the failure must not spoil the Note read afterwards.
        var e = Assert.Throws<InvalidDataException>(() => CatalogueJson.Read<Word>(NoteFile(2)));
        Assert.Contains("Word has no field 'text'", e.Message);
        Assert.Equal("note 2", CatalogueJson.Read<Note>(NoteFile(2)).text);
    }

    [Fact]
    public void What_was_read_ahead_and_dropped_is_read_again_from_its_file()
    {
        CatalogueJson.StartReadAhead(_root, new[] { ("Notes", typeof(Note)) });
        CatalogueJson.DropReadAhead();
        // Both values differ from the first ones, so stale data would show as note 4 with count 4.
        File.WriteAllText(NoteFile(4), "{ \"text\": \"changed\", \"count\": 40 }");

        var note = CatalogueJson.Read<Note>(NoteFile(4));
        Assert.Equal(("changed", 40), (note.text, note.count));
    }
}
