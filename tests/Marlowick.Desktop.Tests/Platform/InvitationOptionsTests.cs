/*
 * Checks the command-line options for invitation links and the shared realtime database, first as
 * parsed values and then through whole program runs. ProgramRun.Start gives back the exit code and
 * output of a run, and Read opens the database file afterwards to see what was stored. The link
 * tests play the already running game themselves by listening on the socket path that belongs to
 * the data folder. Each test works in a temporary folder of its own, made in the constructor and
 * removed in Dispose.
 */
using Marlowick.Desktop;
using Marlowick.Platform.Links;
using Marlowick.Platform.Realtime;

namespace Marlowick.Desktop.Tests.Platform;

[Collection(GameRunCollection.Name)]
public sealed class InvitationOptionsTests : IDisposable
{
    /// <summary>
    /// Upper limit for a wait on another thread or task, so that a lost answer fails the test
    /// instead of hanging it.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name keeps databases and
    /// sockets of different cases apart.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "marlowick-invite-" + Guid.NewGuid().ToString("N"));

    public InvitationOptionsTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// A file that is still held open makes the delete throw IOException. That is swallowed, so a
    /// leftover folder does not fail a test that has passed.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Opens its own connection to the file, so the value has to come from what the finished
    /// program run wrote there. Wait returns false on a timeout, which fails the assertion before
    /// Result could block.
    /// </summary>
    private static string? Read(string file, string path)
    {
        using var db = new SqliteRealtimeDatabase(file);
        var read = db.GetValueAsync(path);
        Assert.True(read.Wait(Bound));
        return read.Result.Value;
    }

    [Fact]
    public void The_invitation_options_set_their_values()
    {
        var o = CommandLine.Parse(new[] { "--link", "https://x.example/s?invitedID=abc", "--from-notification", "--realtime-db", "shared.db",
            "--db-set", "amberhold_users/42", "1" });
        Assert.Equal("https://x.example/s?invitedID=abc", o.Link);
        Assert.True(o.FromNotification);
        Assert.Equal("shared.db", o.RealtimeDb);
        Assert.Equal(("amberhold_users/42", "1"), o.DbSet);
        // Three ways to be refused: a link that is no address, a --db-set with its value missing,
        // and a database name of blanks only.
        Assert.Throws<ArgumentException>(() => CommandLine.Parse(new[] { "--link", "not a link" }));
        Assert.Throws<ArgumentException>(() => CommandLine.Parse(new[] { "--db-set", "only-a-path" }));
        Assert.Throws<ArgumentException>(() => CommandLine.Parse(new[] { "--realtime-db", " " }));
    }

    [Fact]
    public void Db_set_writes_one_node_of_the_shared_file_and_exits()
    {
        string file = Path.Combine(_dir, "shared.db");
        var run = ProgramRun.Start(new[] { "--realtime-db", file, "--db-set", "amberhold_users/4f1c-7a", "yes" }, null);
        Assert.Equal(0, run.Code);
        Assert.Equal("yes", Read(file, "amberhold_users/4f1c-7a"));

        // Without --realtime-db the value goes to realtime.db in the data folder.
        var defaultFile = ProgramRun.Start(new[] { "--data-dir", _dir, "--db-set", "championshipUser", "Rita" }, null);
        Assert.Equal(0, defaultFile.Code);
        Assert.Equal("Rita", Read(Path.Combine(_dir, "realtime.db"), "championshipUser"));
    }

    /// <summary>
    /// A path with ".." or with an empty part between two slashes is refused with exit code 2.
    /// </summary>
    [Theory]
    [InlineData("users/../x")]
    [InlineData("a//b")]
    public void Db_set_refuses_a_path_that_names_no_node(string path)
    {
        var run = ProgramRun.Start(new[] { "--realtime-db", Path.Combine(_dir, "shared.db"), "--db-set", path, "v" }, null);
        Assert.Equal(2, run.Code);
        Assert.Contains("not a node path", run.Err);
    }

    [Fact]
    public void A_second_start_with_a_link_hands_it_to_the_game_running_for_that_data_folder_and_exits()
    {
        var got = new List<string>();
        using var arrived = new ManualResetEventSlim();
        // The callback can come on another thread, hence the lock around the list and the event
        // that the test waits on.
        using (var listener = LinkHandover.Listen(LinkHandover.SocketPathFor(_dir), link =>
               {
                   lock (got) got.Add(link);
                   arrived.Set();
               }))
        {
            Assert.NotNull(listener);
            // A second listener for the same folder sees the first one alive and stays away.
            Assert.Null(LinkHandover.Listen(LinkHandover.SocketPathFor(_dir), _ => { }));
            // The started program derives the same socket path from --data-dir, finds the listener
            // there, hands over its link and ends with code 0.
            var run = ProgramRun.Start(new[] { "--headless", "--data-dir", _dir, "--link", "https://x.example/s?invitedID=aaaa1111" }, null);
            Assert.Equal(0, run.Code);
            Assert.Contains("already running", run.Out);
            // Waited for inside the using block, since disposing the listener earlier could lose
            // the link.
            Assert.True(arrived.Wait(Bound));
        }
        lock (got) Assert.Contains("https://x.example/s?invitedID=aaaa1111", got);
        // Disposing the listener removes the socket file, and from then on a sender gets false
        // because nobody answers.
        Assert.False(File.Exists(LinkHandover.SocketPathFor(_dir)));
        Assert.False(LinkHandover.TrySend(LinkHandover.SocketPathFor(_dir), "https://x.example/", Bound));
    }

    [Fact]
    public void A_socket_left_by_an_ended_game_is_taken_over()
    {
        string path = LinkHandover.SocketPathFor(_dir);
        // A plain empty file stands in the socket's place with no listener behind it. Its mere
        // presence must not count as a running game, so Listen has to return a listener.
        File.WriteAllText(path, "");
        using var listener = LinkHandover.Listen(path, _ => { });
        Assert.NotNull(listener);
    }
}
