/*
 * Checks which source wins when CloudConfig.Load finds a setting in several places, and what it
 * returns for a broken or absent file. Load takes the environment as a lookup function and the
 * file as a path, so the tests pass a dictionary and files from a temporary folder. Values given
 * to UseCommandLine stay in force for later loads, so the order of calls matters.
 */
using Gloomvale.Engine;
using Gloomvale.Testing;

namespace Gloomvale.Tests.Account;

/// <summary>Where the cloud configuration comes from: the command line, then the environment, then the file.</summary>
public sealed class CloudConfigTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly string dir = Directory.CreateTempSubdirectory("gloomvale-cloud-config").FullName;

    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(dir, true);
    }

    private string Write(string name, string json)
    {
        string path = Path.Combine(dir, name);
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void TheCommandLineWinsOverTheEnvironmentWhichWinsOverTheFile()
    {
        string shipped = Write("cloud.json", "{\"releaseId\":\"from-file\",\"serviceEndpoint\":\"http://127.0.0.1:1\",\"presencePort\":4000}");
        string other = Write("other.json", "{\"releaseId\":\"from-other\",\"serviceEndpoint\":\"http://127.0.0.1:2/{service}/{region}\"}");
        var env = new Dictionary<string, string> { [CloudConfig.ReleaseIdVariable] = "from-env" };

        // A lookup that returns null for every variable leaves the file as the only source.
        CloudConfig fromFile = CloudConfig.Load(_ => null, shipped);
        CloudConfig fromEnv = CloudConfig.Load(k => env.GetValueOrDefault(k), shipped);
        // This variable replaces the file itself, so other.json is read instead of cloud.json.
        env[CloudConfig.FileVariable] = other;
        // Called after the first two loads, as it would override their release ids too. The null
        // leaves the endpoint to other.json, whose {service} and {region} are filled in by
        // ServiceUri below.
        CloudConfig.UseCommandLine(null, "from-line");
        CloudConfig fromLine = CloudConfig.Load(k => env.GetValueOrDefault(k), shipped);

        Assert.Equal(("from-file", 4000, true), (fromFile.ReleaseId, fromFile.PresencePort, fromFile.IsConfigured));
        Assert.Equal("from-env", fromEnv.ReleaseId);
        Assert.Equal("from-line", fromLine.ReleaseId);
        Assert.Equal(new Uri("http://127.0.0.1:2/dynamodb/eu-west-1"), fromLine.ServiceUri("dynamodb", "eu-west-1"));
    }

    /// <summary>
    /// The cases are text that does not parse, an array where an object is needed, and a word where
    /// a number is needed.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"presencePort\":\"many\"}")]
    public void ABrokenFileLeavesTheGameWithoutACloud(string json)
    {
        // Declared before the load, because the assembly's CheckLog fails a test on an error line
        // it did not expect.
        LogCheck.ExpectError("CloudConfig: ");
        CloudConfig config = CloudConfig.Load(_ => null, Write("bad.json", json));
        Assert.False(config.IsConfigured);
        CloudConfig missing = CloudConfig.Load(_ => null, Path.Combine(dir, "absent.json"));
        Assert.False(missing.IsConfigured);
    }
}
