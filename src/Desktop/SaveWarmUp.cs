using System.Text.Json;
using Engine.Storage;

namespace Desktop;

/// <summary>
/// The first saved setting the game reads (the audio volumes, as the audio manager starts) builds the
/// JSON serializer's metadata for it, tens of milliseconds on the first frame. Building it once on a
/// worker while the window opens takes that off; the store itself is not touched.
/// </summary>
public static class SaveWarmUp
{
    public static Task Begin() => Task.Run(() =>
    {
        var node = JsonSerializer.SerializeToNode(new HotFix.AudioVolume { musicValue = 1, voiceValue = 1 }, SaveStore.JsonOptions);
        _ = node.Deserialize<HotFix.AudioVolume>(SaveStore.JsonOptions);
    });
}
