using System.Globalization;
using System.Text;
using Engine.Backend;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// One frame's drawing written out for a bare replay: <c>draws.txt</c> and a PNG per texture.
/// The text is one command a line in draw order: <c>size W H</c>, <c>clear R G B A</c>, <c>blend alpha</c>,
/// <c>texture ID W H FILE bilinear clamp nomips</c>, then <c>quad TEX SX SY SW SH DX DY DW DH OX OY ROT R G B A</c>
/// (TEX 0 is a solid rectangle), <c>scissor X Y W H</c> (already rounded as the renderer rounds it) and <c>noscissor</c>.
/// </summary>
public static class DrawDump
{
    public const string FileName = "draws.txt";

    internal static void Write(string folder, DrawList list, ReadOnlySpan<int> order, RaylibTextureStore textures)
    {
        Directory.CreateDirectory(folder);
        var inv = CultureInfo.InvariantCulture;
        var text = new StringBuilder();
        var written = new HashSet<int>();
        var body = new StringBuilder();
        var commands = list.Commands;
        for (var k = 0; k < commands.Length; k++)
        {
            ref readonly var c = ref commands[order.IsEmpty ? k : order[k]];
            switch (c.Kind)
            {
                case DrawCommandKind.Quad:
                    var id = c.Texture.Value;
                    if (id != 0)
                    {
                        if (!textures.TryGet(c.Texture, out var texture))
                        {
                            continue; // the renderer draws nothing for it either
                        }
                        if (written.Add(id))
                        {
                            // Read back from the GPU: the pixels as uploaded, glyph pages' later updates included.
                            var file = string.Create(inv, $"texture-{id}.png");
                            var image = RL.LoadImageFromTexture(texture);
                            try
                            {
                                if (!RL.ExportImage(image, Path.Combine(folder, file)))
                                {
                                    throw new IOException($"could not write {file} to {folder}");
                                }
                            }
                            finally
                            {
                                RL.UnloadImage(image);
                            }
                            text.Append(inv, $"texture {id} {texture.Width} {texture.Height} {file} bilinear clamp nomips\n");
                        }
                    }
                    body.Append(inv, $"quad {id} {c.Source.X:R} {c.Source.Y:R} {c.Source.Width:R} {c.Source.Height:R} {c.Dest.X:R} {c.Dest.Y:R} {c.Dest.Width:R} {c.Dest.Height:R} {c.Origin.X:R} {c.Origin.Y:R} {c.Rotation:R} {c.Tint.R8} {c.Tint.G8} {c.Tint.B8} {c.Tint.A8}\n");
                    break;
                case DrawCommandKind.Scissor:
                    var (x, y, w, h) = RaylibRenderer.ScissorBox(c.Dest);
                    body.Append(inv, $"scissor {x} {y} {w} {h}\n");
                    break;
                case DrawCommandKind.NoScissor:
                    body.Append("noscissor\n");
                    break;
            }
        }
        var clear = list.ClearColor;
        var head = string.Create(inv, $"size {list.Width} {list.Height}\nclear {clear.R8} {clear.G8} {clear.B8} {clear.A8}\nblend alpha\n");
        File.WriteAllText(Path.Combine(folder, FileName), head + text + body);
    }
}
