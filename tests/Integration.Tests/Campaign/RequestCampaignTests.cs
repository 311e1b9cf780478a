/*
 * Runs a seeded request campaign against a server that keeps its state file in a temporary
 * directory, and fails on any finding. The seed and duration come from the environment, with
 * fallbacks. The summary and, when there are findings, the log tail are written before the
 * assertion throws, so a failed run still shows its seed. The server's using ends with the test
 * method, before xUnit calls Dispose to delete the directory.
 */
using System.Globalization;
using Xunit.Abstractions;

namespace Integration.Tests.Campaign;

/// <summary>The request campaign against the built server: about a minute, loopback only, bounded in steps.</summary>
public sealed class RequestCampaignTests(ITestOutputHelper output) : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "hall-campaign-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public async Task A_typed_request_campaign_finds_nothing()
    {
        Directory.CreateDirectory(dir);
        // HALL_CAMPAIGN_SEED repeats a run; HALL_CAMPAIGN_SECONDS makes it longer or shorter.
        var seed = int.TryParse(Environment.GetEnvironmentVariable("HALL_CAMPAIGN_SEED"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s)
            ? s : Environment.TickCount;
        // NumberStyles.None takes digits only, so "-5" falls back to 45 seconds; the seed allows a
        // sign because TickCount can be negative.
        var seconds = int.TryParse(Environment.GetEnvironmentVariable("HALL_CAMPAIGN_SECONDS"), NumberStyles.None, CultureInfo.InvariantCulture, out var t) ? t : 45;
        using var server = new CampaignServer(Path.Combine(dir, "server-state.json"), SampleTables.DataTableDir);
        var campaign = new RequestCampaign(server, seed);
        await campaign.Run(TimeSpan.FromSeconds(seconds), maxSteps: 40_000);

        output.WriteLine($"seed {seed}: {campaign.Steps} steps; " + string.Join(", ", campaign.Actions.OrderBy(a => a.Key, StringComparer.Ordinal).Select(a => $"{a.Key} {a.Value}")));
        if (campaign.Findings.Count > 0)
        {
            output.WriteLine("server log, last lines:");
            foreach (var line in server.Log.TakeLast(40))
            {
                output.WriteLine("  " + line);
            }
        }
        Assert.True(campaign.Findings.Count == 0, $"seed {seed}:\n" + string.Join("\n", campaign.Findings.Take(20)));
    }
}
