/*
 * Checks reading JSON documents by path through JsonTreeClient, over HTTP and from a directory. A
 * read goes from Open to Reference to ReadOnce, and its callback delivers a DatabaseRead that is
 * either completed with a snapshot or faulted without one. ReadAsync wraps that chain in a task
 * for both test classes. The HTTP tests share one local server, whose routes are set up once by
 * RemoteServerFixture; the file tests each build a small directory tree.
 */
using System.Text;
using Rokabi.Engine.Remote;

namespace Rokabi.Engine.Tests.Remote;

/// <summary>
/// Each route is the address suffix used by a test, followed by the path "ads" and ".json". xUnit
/// creates the fixture once for the test class, so a route changed here affects each test that
/// reads it.
/// </summary>
public sealed class RemoteServerFixture : IDisposable
{
    public const int HugeBytes = 10 * 1024 * 1024;

    public LocalHttpServer Server { get; } = new();

    public RemoteServerFixture()
    {
        Server.Json("/all/ads.json", """{"AppId":"app-1","banner":"banner-1","inter":"inter-1","reward":"reward-1"}""");
        Server.Json("/two/ads.json", """{"banner":"banner-2","inter":"inter-2"}""");
        Server.Json("/kinds/ads.json", """{"AppId":12,"banner":true,"inter":false,"reward":1.5e3}""");
        // The body is 1,000,013 bytes: a million letters and 13 characters of JSON around them.
        Server.Json("/near-cap/ads.json", $$"""{"banner":"{{new string('b', 1000 * 1000)}}"}""");
        Server.EchoQuery("/query/ads.json");
        Server.Json("/server-error/ads.json", """{"banner":"banner-1"}""", status: 500);
        Server.Json("/malformed/ads.json", """{"banner":"banner-1",""");
        Server.Json("/array/ads.json", """["banner-1"]""");
        Server.Json("/text/ads.json", "\"banner-1\"");
        Server.Json("/null/ads.json", "null");
        Server.Json("/object-child/ads.json", """{"banner":{"id":"banner-1"},"inter":"inter-1"}""");
        Server.Json("/array-child/ads.json", """{"AppId":"app-1","banner":["banner-1"],"inter":[]}""");
        Server.Json("/null-child/ads.json", """{"banner":null,"reward":"reward-1"}""");
        // The same body is sent twice. A declared length can be refused up front, but a chunked
        // body gives no length, so the cap has to be applied while reading.
        Server.Bytes("/huge-declared/ads.json", HugeJson(), chunked: false);
        Server.Bytes("/huge-chunked/ads.json", HugeJson(), chunked: true);
        Server.Hold("/slow/ads.json");
        // Redirects that stay on the server are followed, whether relative or absolute, and hop1
        // leads through hop2 to /two.
        Server.Redirect("/moved/ads.json", "/all/ads.json", 301);
        Server.Redirect("/hop1/ads.json", $"{Server.Address}/hop2/ads.json", 307);
        Server.Redirect("/hop2/ads.json", "/two/ads.json", 308);
        Server.Redirect("/to-file/ads.json", "file:///etc/passwd");
        // The target does exist on this server, so the read would succeed if the change of host
        // name were accepted.
        Server.Redirect("/to-other-host/ads.json", $"http://localhost:{Server.Port}/all/ads.json");
        Server.Redirect("/to-other-scheme/ads.json", $"https://127.0.0.1:{Server.Port}/all/ads.json");
        Server.Redirect("/loop/ads.json", "/loop/ads.json");
        Server.Redirect("/nowhere/ads.json", "");
        // Where a loosely joined path would land, so that rejecting it is what faults the read.
        Server.Json("/all//ads.json", """{"banner":"banner-1"}""");
        Server.Json("/.json", """{"banner":"banner-1"}""");
    }

    private static byte[] HugeJson() => Encoding.UTF8.GetBytes($$"""{"banner":"{{new string('b', HugeBytes)}}"}""");

    public void Dispose() => Server.Dispose();
}

public sealed class JsonTreeDatabaseTests(RemoteServerFixture fixture) : IClassFixture<RemoteServerFixture>
{
    /// <summary>
    /// Generous enough that a slow machine does not turn an expected answer into a timeout.
    /// </summary>
    private static readonly JsonTreeOptions Patient = new() { Timeout = TimeSpan.FromSeconds(20) };

    internal static async Task<DatabaseRead> ReadAsync(string? address, string path, JsonTreeOptions? options = null)
    {
        // Continuations run asynchronously so that the rest of the test does not run inside the
        // client's callback. SetResult would throw if the callback came a second time.
        var done = new TaskCompletionSource<DatabaseRead>(TaskCreationOptions.RunContinuationsAsynchronously);
        new JsonTreeClient(options ?? Patient).Open(address).Reference(path).ReadOnce(done.SetResult);
        // Longer than the 20 seconds of Patient, so a callback that never comes fails the test
        // instead of hanging it.
        return await done.Task.WaitAsync(TimeSpan.FromSeconds(30));
    }

    /// <summary>
    /// Numbers and booleans keep their JSON spelling, so 1.5e3 stays "1.5e3" and does not become
    /// 1500. An object, array or null child reads as absent without spoiling its siblings. A query
    /// on the address is sent after the joined path, and a trailing slash makes no difference.
    /// </summary>
    [Theory]
    [InlineData("/all", "ads", "app-1", "banner-1", "inter-1", "reward-1")]
    [InlineData("/two", "ads", null, "banner-2", "inter-2", null)]
    [InlineData("", "all/ads", "app-1", "banner-1", "inter-1", "reward-1")]
    [InlineData("/all/", "ads", "app-1", "banner-1", "inter-1", "reward-1")]
    [InlineData("/kinds", "ads", "12", "true", "false", "1.5e3")]
    [InlineData("/query?auth=token-1", "ads", "?auth=token-1", null, null, null)]
    [InlineData("/moved", "ads", "app-1", "banner-1", "inter-1", "reward-1")]
    [InlineData("/hop1", "ads", null, "banner-2", "inter-2", null)]
    [InlineData("/object-child", "ads", null, null, "inter-1", null)]
    [InlineData("/array-child", "ads", "app-1", null, null, null)]
    [InlineData("/null-child", "ads", null, null, null, "reward-1")]
    public async Task A_node_of_text_children_is_read_child_by_child(
        string suffix, string path, string? appId, string? banner, string? inter, string? reward)
    {
        var read = await ReadAsync(fixture.Server.Address + suffix, path);

        Assert.True(read.IsCompleted);
        Assert.False(read.IsFaulted);
        Assert.True(read.Snapshot.Exists);
        string?[] expected = [appId, banner, inter, reward];
        string[] names = ["AppId", "banner", "inter", "reward"];
        for (var i = 0; i < names.Length; i++)
        {
            var child = read.Snapshot.Child(names[i]);
            Assert.Equal(expected[i], child.Text);
            Assert.Equal(expected[i] is not null, child.Exists);
        }
    }

    [Fact]
    public async Task A_body_just_under_the_cap_is_accepted()
    {
        var read = await ReadAsync(fixture.Server.Address + "/near-cap", "ads");

        Assert.True(read.IsCompleted);
        Assert.Equal(1000 * 1000, read.Snapshot.Child("banner").Text?.Length);
    }

    [Theory]
    [InlineData("/missing")]
    [InlineData("/server-error")]
    [InlineData("/malformed")]
    [InlineData("/array")]
    [InlineData("/text")]
    [InlineData("/null")]
    [InlineData("/huge-declared")]
    [InlineData("/huge-chunked")]
    [InlineData("/to-file")]
    [InlineData("/to-other-host")]
    [InlineData("/to-other-scheme")]
    [InlineData("/loop")]
    [InlineData("/nowhere")]
    public async Task A_bad_answer_faults_the_read(string suffix)
    {
        var read = await ReadAsync(fixture.Server.Address + suffix, "ads");

        // Completed means success only: a faulted read is not completed and has no snapshot.
        Assert.True(read.IsFaulted);
        Assert.False(read.IsCompleted);
        Assert.Null(read.Snapshot);
    }

    /// <summary>
    /// "all/../all/ads" would lead to a good document if it were normalised, so the fault shows
    /// that such segments are rejected and not resolved.
    /// </summary>
    [Theory]
    [InlineData("../all/ads")]
    [InlineData("all/../all/ads")]
    [InlineData("all/./ads")]
    [InlineData("all//ads")]
    [InlineData("")]
    public async Task A_path_with_dot_or_empty_segments_faults(string path)
    {
        var read = await ReadAsync(fixture.Server.Address, path);

        Assert.True(read.IsFaulted);
    }

    [Fact]
    public async Task A_server_that_answers_too_late_faults_the_read_at_the_timeout()
    {
        // The route holds back its answer, so the short timeout is what ends the read.
        var read = await ReadAsync(fixture.Server.Address + "/slow", "ads", new JsonTreeOptions { Timeout = TimeSpan.FromMilliseconds(200) });

        Assert.True(read.IsFaulted);
    }

    [Fact]
    public async Task No_server_faults_the_read()
    {
        var read = await ReadAsync($"http://127.0.0.1:{LocalHttpServer.FreePort()}", "ads");

        Assert.True(read.IsFaulted);
    }

    /// <summary>
    /// ReadAsync does not catch anything from Open, so a bad address has to be accepted there and
    /// reported through the read. A bare path is refused as well; a directory has to be given as a
    /// file URI.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not an address")]
    [InlineData("ftp://127.0.0.1/db")]
    [InlineData("mailto:ads@example.com")]
    [InlineData("data:application/json,{}")]
    [InlineData("/tmp/db")]
    public async Task An_address_of_another_kind_faults_every_read(string? address)
    {
        var read = await ReadAsync(address, "ads");

        Assert.True(read.IsFaulted);
    }
}

/// <summary>
/// Runs the same client against a file URI, where the path names a .json file below the directory.
/// </summary>
public sealed class FileJsonTreeDatabaseTests : IDisposable
{
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("rokabi-remote-");

    public FileJsonTreeDatabaseTests()
    {
        Directory.CreateDirectory(Path.Combine(_root.FullName, "db", "settings"));
        File.WriteAllText(Path.Combine(_root.FullName, "db", "ads.json"), """{"banner":"file-banner"}""");
        // Starts with a byte order mark, which the reader has to skip before parsing.
        File.WriteAllText(Path.Combine(_root.FullName, "db", "settings", "ads.json"), "\uFEFF{\"banner\":\"nested-banner\"}");
        File.WriteAllText(Path.Combine(_root.FullName, "db", "big.json"), $$"""{"banner":"{{new string('b', 200)}}"}""");
        // Lies beside the database directory, so the "../outside" cases point at a file that
        // exists and fault only because they leave the directory.
        File.WriteAllText(Path.Combine(_root.FullName, "outside.json"), """{"banner":"outside-banner"}""");
    }

    private string Address => new Uri(Path.Combine(_root.FullName, "db")).AbsoluteUri;

    /// <summary>
    /// "settings" is a directory, but the read looks for settings.json, which does not exist. "big"
    /// is 213 bytes against the cap of 100 set below, while the two good files stay well under it.
    /// </summary>
    [Theory]
    [InlineData("ads", "file-banner")]
    [InlineData("settings/ads", "nested-banner")]
    [InlineData("missing", null)]
    [InlineData("settings", null)]
    [InlineData("../outside", null)]
    [InlineData("settings/../../outside", null)]
    [InlineData("big", null)]
    public async Task A_file_address_reads_path_json_inside_its_directory(string path, string? banner)
    {
        var read = await JsonTreeDatabaseTests.ReadAsync(Address, path, new JsonTreeOptions { MaxResponseBytes = 100 });

        Assert.Equal(banner is null, read.IsFaulted);
        // A faulted read has a null snapshot, so the missing banner matches the null in the data.
        Assert.Equal(banner, read.Snapshot?.Child("banner").Text);
    }

    /// <summary>Answers that are not regular files: each faults the read by its deadline instead of blocking or filling memory.</summary>
    [Theory]
    [InlineData(SpecialFiles.Pipe)]
    [InlineData(SpecialFiles.Device)]
    public async Task A_file_answer_that_is_not_a_regular_file_faults_within_the_deadline(string kind)
    {
        var answer = Path.Combine(_root.FullName, "db", "ads.json");
        // The constructor has already written a regular file here, and it must go before the
        // special one can take its name.
        File.Delete(answer);
        SpecialFiles.Make(kind, answer);

        var read = await JsonTreeDatabaseTests.ReadAsync(Address, "ads", new JsonTreeOptions { Timeout = TimeSpan.FromSeconds(2) });

        Assert.True(read.IsFaulted);
    }

    public void Dispose() => _root.Delete(recursive: true);
}
