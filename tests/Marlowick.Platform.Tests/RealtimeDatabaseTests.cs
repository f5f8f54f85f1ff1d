/*
 * Runs two database instances over one SQLite file, so that what one writes can be read, watched
 * or raced for by the other. Each test gets its own host, directory and pair of instances. Calls
 * return tasks, which the helpers wait on with a time limit. Watch results are checked only after
 * Settle has waited for both instances to go idle and then stepped the host.
 */
using Marlowick.Engine;
using Marlowick.Platform.Realtime;

namespace Marlowick.Platform.Tests;

public sealed class RealtimeDatabaseTests : IDisposable
{
    /// <summary>
    /// Upper limit for a single wait, so that a hung operation fails the test instead of blocking
    /// the run.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);
    private readonly HeadlessHost _host = new();
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "marlowick-rtdb-" + Guid.NewGuid().ToString("N"));
    private readonly SqliteRealtimeDatabase _a;
    private readonly SqliteRealtimeDatabase _b;

    public RealtimeDatabaseTests()
    {
        var file = Path.Combine(_dir, "realtime.db");
        _a = new SqliteRealtimeDatabase(file);
        _b = new SqliteRealtimeDatabase(file);
    }

    public void Dispose()
    {
        // Both instances are closed before the directory goes, since an open file can block
        // deletion on some systems. A directory that still can't be deleted is left behind and
        // doesn't fail the test.
        _a.Dispose();
        _b.Dispose();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Asserting on the timed wait first matters: reading Result on an unfinished task would block
    /// without limit.
    /// </summary>
    private static T Get<T>(Task<T> task)
    {
        Assert.True(task.Wait(Bound));
        return task.Result;
    }

    /// <summary>
    /// Drops the returned task, so Assert.Throws sees only an exception thrown by the call itself.
    /// A refusal delivered through a faulted task would not satisfy the path tests.
    /// </summary>
    private static void Start(Func<Task> call) => _ = call();

    private static void Done(Task task) => Assert.True(task.Wait(Bound));

    private void Settle()
    {
        Assert.True(_a.WaitIdle(Bound) && _b.WaitIdle(Bound));
        _host.Step();
    }

    [Fact]
    public void A_read_finds_the_row_or_exists_for_rows_under_it_and_never_matches_a_prefix_of_a_sibling()
    {
        Done(_a.SetValueAsync("users/ab/refered/userName", "Rita"));
        Done(_a.SetValueAsync("users/abc/x", "1"));
        // In SQL LIKE, % matches any run of characters. If paths were used as patterns, a read of
        // users/a% could also find the rows under users/ab and users/abc.
        Done(_a.SetValueAsync("users/a%b/y", "2"));

        Assert.Equal(new NodeSnapshot(true, "Rita", 1), Get(_b.GetValueAsync("users/ab/refered/userName")));
        // Nothing was written at this path, only at userName beneath it, hence a node that exists
        // with a null value.
        var parent = Get(_b.GetValueAsync("users/ab/refered"));
        Assert.True(parent.Exists);
        Assert.Null(parent.Value);
        Assert.False(Get(_b.GetValueAsync("users/a")).Exists);   // "users/ab" and "users/abc" are not under "users/a"
        Assert.False(Get(_b.GetValueAsync("users/a%")).Exists);  // no pattern matching
        Assert.True(Get(_b.GetValueAsync("users/a%b")).Exists);
        Assert.False(Get(_b.GetValueAsync("nothing")).Exists);
        Assert.Equal("wal", Pragma("journal_mode"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("a//b")]
    [InlineData("a/../b")]
    [InlineData("a/./b")]
    [InlineData("/a")]
    [InlineData("a/\nb")]
    public void Paths_that_name_no_node_are_refused(string path)
    {
        Assert.False(SqliteRealtimeDatabase.IsValidPath(path));
        Assert.Throws<ArgumentException>(() => Start(() => _a.GetValueAsync(path)));
        Assert.Throws<ArgumentException>(() => Start(() => _a.SetValueAsync(path, "v")));
    }

    [Fact]
    public void A_watch_fires_once_with_the_current_value_then_on_each_change_by_either_instance()
    {
        Done(_a.SetValueAsync("championshipUser", "Ann"));
        var seen = new List<string?>();
        using var w = _a.Watch("championshipUser", s => seen.Add(s.Value));
        Settle();
        Assert.Equal(new[] { "Ann" }, seen);

        Done(_b.SetValueAsync("championshipUser", "Bob"));
        // The write came from the other instance, so this one is told to look at the file now. The
        // later write through _a itself is expected to be heard without a poll.
        _a.PollNow();
        Settle();
        Assert.Equal(new[] { "Ann", "Bob" }, seen);

        _a.PollNow();
        Settle();
        Assert.Equal(2, seen.Count); // nothing changed, nothing heard

        Done(_a.SetValueAsync("championshipUser", "Bob")); // same text, new version: heard (own write)
        Settle();
        Assert.Equal(new[] { "Ann", "Bob", "Bob" }, seen);
    }

    [Fact]
    public void Two_writers_racing_to_create_one_record_leave_one_consistent_pair()
    {
        for (int round = 0; round < 20; round++)
        {
            string parent = $"users/inviter{round}/refered";
            // The barrier holds each task until the other arrives, so the two creates start as
            // close together as possible. A new parent path per round means the record is absent
            // every time.
            using var start = new Barrier(2);
            var ta = Task.Run(() =>
            {
                start.SignalAndWait(Bound);
                return Get(_a.CreateIfAbsentAsync(parent, Pair("A")));
            });
            var tb = Task.Run(() =>
            {
                start.SignalAndWait(Bound);
                return Get(_b.CreateIfAbsentAsync(parent, Pair("B")));
            });
            bool a = Get(ta), b = Get(tb);
            // Exactly one call may report that it created the record: two trues would mean a
            // double creation, two falses that neither did.
            Assert.True(a ^ b);
            string winner = a ? "A" : "B";
            // Both fields must come from the winner. If A wins, nameA together with idB would show
            // that the two writes had mixed.
            Assert.Equal("name" + winner, Get(_a.GetValueAsync(parent + "/userName")).Value);
            Assert.Equal("id" + winner, Get(_a.GetValueAsync(parent + "/userID")).Value);
        }
    }

    private static KeyValuePair<string, string>[] Pair(string who) =>
        new[] { new KeyValuePair<string, string>("userName", "name" + who), new("userID", "id" + who) };

    private string Pragma(string name)
    {
        // Pooling is off so that disposing this connection really closes the file, which Dispose
        // later needs to delete.
        using var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + _a.File + ";Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA " + name + ";";
        return Convert.ToString(cmd.ExecuteScalar())!;
    }
}
