using Engine.Testing;
using HotFix;

namespace Bench;

/// <summary>
/// Setup shared by the benches that drive one screen headless on the built module, with no server.
/// </summary>
internal static class OfflineModule
{
    /// <summary>
    /// Builds the module from the repository's content into a fresh temporary folder, points the
    /// client at it and at a server that is not there, runs the measurement and removes the folder.
    /// </summary>
    public static int Run(string name, Func<int> measure)
    {
        var root = Framework.GameProcess.RepoRoot();
        var work = Path.Combine(Path.GetTempPath(), $"hall-bench-{name}-" + Guid.NewGuid().ToString("N"));
        try
        {
            Console.WriteLine("building the module...");
            var tables = Path.Combine(work, "tables");
            ContentBuilder.Tables.TableStep.Build(Path.Combine(root, "content"), tables);
            ContentBuilder.Module.HallModule.Build(Path.Combine(root, "content"), Path.Combine(work, "assets"), tables);
            AssetPaths.StreamingAssets = Path.Combine(work, "assets");
            Engine.Storage.SaveStore.UsePath(Path.Combine(work, "save.json"));
            // Nothing listens here: the login screen stays where it is, under the screen measured.
            HotFix.Config.Platform.NetworkAddress = "127.0.0.1";
            HotFix.Config.Platform.WebAPI_Port = 9;
            HotFix.Config.Platform.GameServer_Port = 9;
            return measure();
        }
        finally
        {
            try
            {
                Directory.Delete(work, true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>Bytes this thread allocates per frame over the next frames.</summary>
    public static double Allocated(HeadlessDriver d, int frames)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        d.Frames(frames);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
    }

    /// <summary>The value below which the share q of the samples lie.</summary>
    public static double Percentile(List<double> samples, double q) =>
        samples.Order().ElementAt((int)Math.Min(samples.Count - 1, Math.Floor(q * samples.Count)));
}
