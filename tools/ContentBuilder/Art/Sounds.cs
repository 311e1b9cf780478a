/*
 * Turns JSON sound recipes into WAV bytes. ReadRecipes loads them by name, Render adds the notes
 * of one recipe into a float buffer and scales it to the wanted peak, and Wav packs that buffer
 * behind a header. Times in a recipe are in beats and become seconds, then sample positions, only
 * in Render.
 */
using System.Text.Json;

namespace ContentBuilder.Art;

/// <summary>
/// Synthesises the module's sounds as 16-bit mono WAV from small recipes: a list of notes,
/// each a chord of MIDI pitches with a start beat and a length, played by a soft bell voice.
/// </summary>
public static class Sounds
{
    public const int Rate = 16000;

    public sealed class Recipe
    {
        public double Bpm { get; set; } = 120;

        /// <summary>
        /// Peak level of the finished sound, not a factor per note: Render scales the loudest
        /// sample to this value.
        /// </summary>
        public double Volume { get; set; } = 0.5;

        /// <summary>"bell" (sine with a soft overtone and decay) or "pad" (slow attack, long tail).</summary>
        public string Voice { get; set; } = "bell";

        public List<Note> Notes { get; set; } = new();
    }

    public sealed class Note
    {
        public double At { get; set; }

        public double Len { get; set; } = 1;

        /// <summary>
        /// MIDI numbers, where 69 is 440 Hz and 12 steps make an octave. An empty list acts as a
        /// rest that still counts towards the length.
        /// </summary>
        public int[] Pitch { get; set; } = [];
    }

    public static Dictionary<string, Recipe> ReadRecipes(string file)
    {
        var options = new JsonSerializerOptions { PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip };
        // Deserialize gives null when the file holds just the JSON literal null; malformed JSON
        // throws earlier, inside the call.
        return JsonSerializer.Deserialize<Dictionary<string, Recipe>>(File.ReadAllText(file), options)
            ?? throw new InvalidDataException("no sound recipes in " + file);
    }

    public static byte[] Render(Recipe recipe)
    {
        var beat = 60.0 / recipe.Bpm;
        // Room after the last note is slightly longer than the voice's tail below (1.0 against
        // 0.9, 0.3 against 0.25). No notes gives 0.1 s of silence.
        var end = recipe.Notes.Count == 0 ? 0.1 : recipe.Notes.Max(n => (n.At + n.Len) * beat) + (recipe.Voice == "pad" ? 1.0 : 0.3);
        var samples = new float[(int)(end * Rate)];
        foreach (var note in recipe.Notes)
        {
            var start = (int)(note.At * beat * Rate);
            var len = note.Len * beat;
            foreach (var pitch in note.Pitch)
            {
                var freq = 440.0 * Math.Pow(2, (pitch - 69) / 12.0);
                var tail = recipe.Voice == "pad" ? len + 0.9 : len + 0.25;
                var count = (int)(tail * Rate);
                for (var i = 0; i < count && start + i < samples.Length; i++)
                {
                    var t = i / (double)Rate;
                    double env;
                    if (recipe.Voice == "pad")
                    {
                        env = Math.Min(1, t / 0.25) * (t < len ? 1 : Math.Exp(-(t - len) * 4));
                    }
                    else
                    {
                        // Decay is tied to length: at t = len the level is e^-3.2, about 0.04. The
                        // 0.08 floor bounds the rate for very short notes.
                        env = Math.Min(1, t / 0.006) * Math.Exp(-t * (3.2 / Math.Max(0.08, len)));
                    }
                    var v = Math.Sin(2 * Math.PI * freq * t) + (0.28 * Math.Sin(4 * Math.PI * freq * t)) + (0.08 * Math.Sin(6 * Math.PI * freq * t));
                    samples[start + i] += (float)(v * env * 0.3 / Math.Max(1, note.Pitch.Length * 0.7));
                }
            }
        }
        // The floor avoids dividing by zero when the buffer is silent.
        var peak = samples.Length == 0 ? 1 : Math.Max(1e-6f, samples.Max(Math.Abs));
        var gain = (float)(recipe.Volume / peak);
        return Wav(samples.Select(s => s * gain).ToArray());
    }

    public static byte[] Wav(float[] samples)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        var dataBytes = samples.Length * 2;
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes: a 44-byte header minus 8 is 36.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(Rate);
        w.Write(Rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in samples)
        {
            w.Write((short)Math.Clamp(s * 32767f, -32768f, 32767f));
        }
        w.Flush();
        return ms.ToArray();
    }
}
