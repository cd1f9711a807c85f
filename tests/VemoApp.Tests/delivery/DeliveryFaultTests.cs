/*
 * Runs an update against a server that cuts the connection 1 MB into an 8 MB file, then a second
 * start against a working server, which must complete the data folder. Both servers serve the same
 * root.
 */
namespace VemoApp.Tests.Delivery;

public sealed class DeliveryFaultTests : DeliveryTest
{
    [Fact]
    public async Task AServerThatGoesAwayInTheMiddleOfALargeFileLetsStartUpGoOnAndTheNextStartRepairsIt()
    {
        var big = new byte[8 * 1024 * 1024];
        new Random(3).NextBytes(big);
        await using var server = await UpdateServer.StartAsync(Temp.File("site"));
        server.File("lua/main.lua", "print(1)").File("big.bin", big).WriteList();

        using (var dying = new RawHttpServer(server.Root) { CutPathSuffix = "/big.bin", CutAfterBytes = 1024 * 1024 })
        using (var host = Start(updateBaseUrl: dying.BaseUrl + "40"))
        {
            var run = new UpdateRun(host).Run();
            Assert.NotNull(run.Result);
            Assert.NotEqual(big, File.Exists(DataFolder + "big.bin") ? File.ReadAllBytes(DataFolder + "big.bin") : null);
        }

        // The first start stored the dying server's address here, so the next one must be
        // redirected.
        File.WriteAllText(ConfigFile, $"{{ \"FileServerURL\": \"{server.BaseUrl}\", \"FileUnzipVersion\": 1 }}");
        using (var next = Start())
            Assert.Equal(string.Empty, new UpdateRun(next).Run().Result);
        Assert.Equal(big, File.ReadAllBytes(DataFolder + "big.bin"));
        Assert.Equal("print(1)", File.ReadAllText(DataFolder + "lua/main.lua"));
        // The small file survived the first run, so it is not fetched again.
        Assert.DoesNotContain(server.Requests, r => r.Contains("main.lua"));
    }
}
