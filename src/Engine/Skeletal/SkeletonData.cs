/*
 * Holds what figures built from the same skeleton have in common: the bone tree, slots, skins,
 * animation keys and mix times. Parse turns JSON into a SkeletonData through the same Add methods
 * that code can call directly, and they swap names for list indices as they go, so bones must be
 * added before the slots and children that name them. Skeleton then copies the setup values into
 * its own arrays and reads attachments through the skins. AnimationState looks up animations and
 * mixes by name, and evaluates the timelines at the entry's current time to offset or scale the
 * setup pose.
 */
using System.Numerics;
using System.Text.Json;
using Engine.Graphics;
using Engine.Scene;

namespace Engine.Skeletal;

/// <summary>
/// A bone's setup pose relative to its parent. Timelines are applied on top of these values, and
/// rotation is in degrees.
/// </summary>
public sealed class BoneData
{
    public required string Name { get; init; }
    public required int Index { get; init; }
    /// <summary>
    /// Index into SkeletonData.Bones, or -1 for a root, which hangs directly on the skeleton's own
    /// scale.
    /// </summary>
    public int Parent { get; init; } = -1;
    public float X { get; init; }
    public float Y { get; init; }
    public float Rotation { get; init; }
    public float ScaleX { get; init; } = 1;
    public float ScaleY { get; init; } = 1;
}

public sealed class SlotData
{
    public required string Name { get; init; }
    public required int Index { get; init; }
    /// <summary>
    /// Index into SkeletonData.Bones of the bone whose world matrix carries the slot's attachment.
    /// </summary>
    public required int Bone { get; init; }
    /// <summary>The attachment shown in the setup pose; null for none.</summary>
    public string? Attachment { get; init; }
    public Color Color { get; init; } = Color.White;
}

/// <summary>A picture placed on a bone: centred at (X, Y) in the bone's space, turned and scaled, Width x Height.</summary>
public sealed class RegionAttachment
{
    public required string Name { get; init; }
    /// <summary>
    /// With null here, or a zero width or height, the slot keeps its attachment but FigureCore.Draw
    /// skips it.
    /// </summary>
    public Sprite? Sprite { get; init; }
    public float X { get; init; }
    public float Y { get; init; }
    public float Rotation { get; init; }
    public float ScaleX { get; init; } = 1;
    public float ScaleY { get; init; } = 1;
    public float Width { get; init; }
    public float Height { get; init; }
    public Color Color { get; init; } = Color.White;
}

/// <summary>Attachments by (slot index, attachment name). Skins can be combined at run time.</summary>
public sealed class Skin(string name)
{
    /// <summary>
    /// Keyed by slot index, not slot name, so a skin only fits skeleton data whose slots have the
    /// same order.
    /// </summary>
    private readonly Dictionary<(int Slot, string Name), RegionAttachment> _attachments = [];

    public string Name { get; } = name;

    public int Count => _attachments.Count;

    /// <summary>
    /// Evaluated lazily on each walk; adding a new key to the skin during the walk makes the
    /// enumerator throw.
    /// </summary>
    public IEnumerable<(int Slot, string Name, RegionAttachment Attachment)> Attachments =>
        _attachments.Select(kv => (kv.Key.Slot, kv.Key.Name, kv.Value));

    public void SetAttachment(int slot, string name, RegionAttachment attachment) => _attachments[(slot, name)] = attachment;

    /// <summary>Adds an attachment only where the skin holds none for that (slot, name); false (nothing changed) otherwise.</summary>
    public bool AddAttachment(int slot, string name, RegionAttachment attachment) => _attachments.TryAdd((slot, name), attachment);

    /// <summary>
    /// Null when the skin has no such pair, which is what lets Skeleton.GetAttachment go on to the
    /// default skin.
    /// </summary>
    public RegionAttachment? GetAttachment(int slot, string name) => _attachments.GetValueOrDefault((slot, name));

    /// <summary>Adds (replacing) every attachment of another skin.</summary>
    public void AddSkin(Skin other)
    {
        // The attachment objects are shared between the skins rather than cloned; their properties
        // are init-only.
        foreach (var (k, v) in other._attachments) _attachments[k] = v;
    }

    /// <summary>Takes, for one slot, every attachment another skin holds for it (replacing this skin's).</summary>
    public void CopySlot(Skin from, int slot)
    {
        // This skin's entries for the slot go first, so names that the other skin lacks do not
        // linger. ToList collects the keys before the dictionary is changed.
        foreach (var key in _attachments.Keys.Where(k => k.Slot == slot).ToList()) _attachments.Remove(key);
        foreach (var (k, v) in from._attachments)
        {
            if (k.Slot == slot) _attachments[k] = v;
        }
    }
}

public enum BoneProperty { Rotate, TranslateX, TranslateY, ScaleX, ScaleY }

/// <summary>Keys of one bone property: rotation added to the setup rotation, translation added, scale multiplied.</summary>
public sealed class BoneTimeline(int bone, BoneProperty property, float[] times, float[] values)
{
    public int Bone { get; } = bone;
    public BoneProperty Property { get; } = property;
    /// <summary>
    /// Must ascend, because Evaluate searches it by bisection; Values runs parallel to it, one
    /// value per key.
    /// </summary>
    public float[] Times { get; } = times;
    public float[] Values { get; } = values;

    /// <summary>The value at a time, linear between keys (rotations the short way round).</summary>
    public float Evaluate(float time)
    {
        // Without keys the result must leave the setup pose as it is: 1 for scales, which are
        // multiplied in, and 0 for the properties that are added.
        if (Times.Length == 0) return Property is BoneProperty.ScaleX or BoneProperty.ScaleY ? 1 : 0;
        // Outside the keys the nearest end value holds. These two returns also guarantee a key on
        // both sides of the time for the interpolation below.
        if (time <= Times[0]) return Values[0];
        int last = Times.Length - 1;
        if (time >= Times[last]) return Values[last];
        int i = Array.BinarySearch(Times, time);
        if (i >= 0) return Values[i];
        // A miss returns the complement of the next larger key's index. With times 0, 1, 2 and
        // time 1.5 it is ~2, so i becomes 2 and the blend runs from key 1 to key 2.
        i = ~i; // first key after time
        float t0 = Times[i - 1], t1 = Times[i];
        float a = (time - t0) / (t1 - t0);
        float v0 = Values[i - 1], v1 = Values[i];
        if (Property == BoneProperty.Rotate)
        {
            // Brings the difference into -180 to 180. From 350 to 10 it is -340, then +20, so
            // halfway gives 360 rather than 180. Two keys a full 360 apart therefore show no turn;
            // a spin needs keys in between.
            float d = (v1 - v0) % 360f;
            if (d > 180) d -= 360;
            else if (d < -180) d += 360;
            return v0 + d * a;
        }
        return v0 + (v1 - v0) * a;
    }
}

/// <summary>Which attachment a slot shows from each key on (null hides it).</summary>
public sealed class AttachmentTimeline(int slot, float[] times, string?[] names)
{
    public int Slot { get; } = slot;
    public float[] Times { get; } = times;
    public string?[] Names { get; } = names;

    /// <summary>
    /// False means that no key has been reached yet and the slot should stay as it is; true with a
    /// null name means that the slot is to be hidden.
    /// </summary>
    public bool TryEvaluate(float time, out string? name)
    {
        name = null;
        if (Times.Length == 0 || time < Times[0]) return false;
        int i = Array.BinarySearch(Times, time);
        // Steps back to the key already in force, since names switch and do not blend. With times
        // 0 and 1.5, time 1 gives ~1, so i becomes 0.
        if (i < 0) i = ~i - 1;
        name = Names[Math.Clamp(i, 0, Names.Length - 1)];
        return true;
    }
}

public sealed class SkeletonAnimationData(string name, float duration, IReadOnlyList<BoneTimeline> bones, IReadOnlyList<AttachmentTimeline> attachments)
{
    public string Name { get; } = name;
    /// <summary>
    /// Length in seconds, at which a looping entry wraps and any other one stops. Keys later than
    /// this are not reached in playback.
    /// </summary>
    public float Duration { get; } = duration;
    public IReadOnlyList<BoneTimeline> Bones { get; } = bones;
    public IReadOnlyList<AttachmentTimeline> Attachments { get; } = attachments;
}

/// <summary>
/// A skeleton's data: bones (parents first), slots in drawing order, named skins and animations.
/// JSON form (made by the content builder):
/// <code>
/// { "bones": [ { "name": "root" }, { "name": "body", "parent": "root", "x": 0, "y": 40, "rotation": 0, "scaleX": 1, "scaleY": 1 } ],
///   "slots": [ { "name": "Body_S", "bone": "body", "attachment": "Body_S", "color": "#ffffffff" } ],
///   "skins": { "default": { "Body_S": { "Body_S": { "sprite": "Spines/x/body.png", "x": 0, "y": 0, "rotation": 0,
///                                                  "width": 80, "height": 120 } } } },
///   "animations": { "1/idle-1": { "duration": 2,
///       "bones": { "body": { "rotate": [[0, 0], [1, 5], [2, 0]], "translate": [[0, 0, 0], [1, 0, 3]], "scale": [[0, 1, 1]] } },
///       "slots": { "Body_S": { "attachment": [[0, "Body_S"], [1.5, null]] } } } } }
/// </code>
/// Keys are [time, value...]; units are pixels of the pictures (the figures scale them).
/// </summary>
public sealed class SkeletonData
{
    private readonly Dictionary<string, int> _boneIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _slotIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Skin> _skins = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SkeletonAnimationData> _animations = new(StringComparer.Ordinal);
    /// <summary>
    /// The pair is ordered: a mix from one animation to another does not apply to the way back.
    /// </summary>
    private readonly Dictionary<(string, string), float> _mixes = [];

    /// <summary>
    /// Fill this and Slots through AddBone and AddSlot, which also maintain the name lookups, and
    /// do so before creating a Skeleton, whose arrays are sized once from these counts.
    /// </summary>
    public List<BoneData> Bones { get; } = [];
    public List<SlotData> Slots { get; } = [];

    /// <summary>The skin whose attachments apply when the current skin has none for a slot.</summary>
    public Skin? DefaultSkin => _skins.GetValueOrDefault("default");

    /// <summary>Mix time between two animations with no mix set.</summary>
    public float DefaultMix { get; set; }

    public int FindBone(string name) => _boneIndex.GetValueOrDefault(name, -1);
    public int FindSlot(string name) => _slotIndex.GetValueOrDefault(name, -1);
    public Skin? FindSkin(string name) => _skins.GetValueOrDefault(name);
    public SkeletonAnimationData? FindAnimation(string name) => _animations.GetValueOrDefault(name);

    public void SetMix(string from, string to, float duration) => _mixes[(from, to)] = duration;

    /// <summary>
    /// Zero or less makes AnimationState switch at once, without a fade.
    /// </summary>
    public float GetMix(string from, string to) => _mixes.TryGetValue((from, to), out var d) ? d : DefaultMix;

    public void AddSkin(Skin skin) => _skins[skin.Name] = skin;

    public void AddAnimation(SkeletonAnimationData animation) => _animations[animation.Name] = animation;

    public BoneData AddBone(string name, string? parent = null, float x = 0, float y = 0, float rotation = 0, float scaleX = 1, float scaleY = 1)
    {
        int p = parent is null ? -1 : FindBone(parent);
        // A parent must already be in the list, so its index is always below the child's.
        // Skeleton.UpdateWorldTransform relies on that to have the parent's matrix ready in a
        // single pass.
        if (parent is not null && p < 0) throw new InvalidDataException($"Bone '{name}' names unknown parent '{parent}'");
        var bone = new BoneData { Name = name, Index = Bones.Count, Parent = p, X = x, Y = y, Rotation = rotation, ScaleX = scaleX, ScaleY = scaleY };
        Bones.Add(bone);
        // With a repeated name both bones stay in the list, but the name now finds the later one.
        _boneIndex[name] = bone.Index;
        return bone;
    }

    public SlotData AddSlot(string name, string bone, string? attachment = null, Color? color = null)
    {
        int b = FindBone(bone);
        if (b < 0) throw new InvalidDataException($"Slot '{name}' names unknown bone '{bone}'");
        var slot = new SlotData { Name = name, Index = Slots.Count, Bone = b, Attachment = attachment, Color = color ?? Color.White };
        // List position is drawing order, so slots added later are drawn over earlier ones.
        Slots.Add(slot);
        _slotIndex[name] = slot.Index;
        return slot;
    }

    /// <summary>Reads the JSON form; pictures are resolved as <see cref="Sprite"/> assets. Throws <see cref="InvalidDataException"/> for a bad file.</summary>
    public static SkeletonData Parse(string json, IAssetResolver? assets = null)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            // The elements are only readable until the document is disposed, so Read must copy
            // everything out before it returns, with no lazy queries left in the result.
            return Read(doc.RootElement, assets);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            // Missing properties and values of the wrong JSON kind end up here too. The
            // InvalidDataExceptions thrown for unknown names are not in the filter and pass
            // through unchanged.
            throw new InvalidDataException($"Skeleton data is malformed: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// The order of the sections matters: slots look up bones, and skins and animations look up
    /// both by name.
    /// </summary>
    private static SkeletonData Read(JsonElement root, IAssetResolver? assets)
    {
        var data = new SkeletonData();
        if (root.TryGetProperty("defaultMix", out var mix)) data.DefaultMix = mix.GetSingle();
        foreach (var b in Array(root, "bones"))
        {
            data.AddBone(b.GetProperty("name").GetString()!, Str(b, "parent"), Num(b, "x"), Num(b, "y"), Num(b, "rotation"), Num(b, "scaleX", 1), Num(b, "scaleY", 1));
        }
        foreach (var s in Array(root, "slots"))
        {
            // A colour that is absent or does not parse as hex becomes null, which AddSlot turns
            // into white.
            Color? color = s.TryGetProperty("color", out var c) && Color.TryParseHex(c.GetString(), out var parsed) ? parsed : null;
            data.AddSlot(s.GetProperty("name").GetString()!, s.GetProperty("bone").GetString()!, Str(s, "attachment"), color);
        }
        if (root.TryGetProperty("skins", out var skins))
        {
            foreach (var skinProp in skins.EnumerateObject())
            {
                var skin = new Skin(skinProp.Name);
                foreach (var slotProp in skinProp.Value.EnumerateObject())
                {
                    int slot = data.FindSlot(slotProp.Name);
                    if (slot < 0) throw new InvalidDataException($"Skin '{skin.Name}' names unknown slot '{slotProp.Name}'");
                    foreach (var att in slotProp.Value.EnumerateObject())
                    {
                        var a = att.Value;
                        Sprite? sprite = null;
                        if (Str(a, "sprite") is { } path)
                        {
                            sprite = assets?.Resolve(typeof(Sprite), path) as Sprite;
                            // A missing picture is not fatal: the attachment is kept without a
                            // sprite. This also happens for each path when no resolver is given.
                            if (sprite is null) Log.Warning($"Skeleton picture '{path}' not found");
                        }
                        Color color = a.TryGetProperty("color", out var ac) && Color.TryParseHex(ac.GetString(), out var pc) ? pc : Color.White;
                        // Width and height default to the sprite's own size, or to 0 when there is
                        // no sprite.
                        skin.SetAttachment(slot, att.Name, new RegionAttachment
                        {
                            Name = att.Name, Sprite = sprite, X = Num(a, "x"), Y = Num(a, "y"), Rotation = Num(a, "rotation"),
                            ScaleX = Num(a, "scaleX", 1), ScaleY = Num(a, "scaleY", 1),
                            Width = Num(a, "width", sprite?.Rect.Width ?? 0), Height = Num(a, "height", sprite?.Rect.Height ?? 0),
                            Color = color,
                        });
                    }
                }
                data.AddSkin(skin);
            }
        }
        if (root.TryGetProperty("animations", out var anims))
        {
            foreach (var animProp in anims.EnumerateObject()) data.AddAnimation(ReadAnimation(data, animProp.Name, animProp.Value));
        }
        return data;
    }

    private static SkeletonAnimationData ReadAnimation(SkeletonData data, string name, JsonElement a)
    {
        var bones = new List<BoneTimeline>();
        var attachments = new List<AttachmentTimeline>();
        // Latest final key time over all timelines, used as the duration when the JSON gives none.
        float end = 0;
        if (a.TryGetProperty("bones", out var bonesEl))
        {
            foreach (var bp in bonesEl.EnumerateObject())
            {
                int bone = data.FindBone(bp.Name);
                if (bone < 0) throw new InvalidDataException($"Animation '{name}' names unknown bone '{bp.Name}'");
                foreach (var tl in bp.Value.EnumerateObject())
                {
                    var keys = tl.Value.EnumerateArray().Select(k => k.EnumerateArray().Select(v => v.GetSingle()).ToArray()).ToList();
                    var times = keys.Select(k => k[0]).ToArray();
                    // Looks only at the last key, so it counts on keys being written in time
                    // order.
                    if (times.Length > 0) end = MathF.Max(end, times[^1]);
                    switch (tl.Name)
                    {
                        case "rotate":
                            bones.Add(new BoneTimeline(bone, BoneProperty.Rotate, times, keys.Select(k => k[1]).ToArray()));
                            break;
                        case "translate":
                            bones.Add(new BoneTimeline(bone, BoneProperty.TranslateX, times, keys.Select(k => k[1]).ToArray()));
                            // A key with only one value moves along x and leaves y at its setup
                            // position.
                            bones.Add(new BoneTimeline(bone, BoneProperty.TranslateY, times, keys.Select(k => k.Length > 2 ? k[2] : 0).ToArray()));
                            break;
                        case "scale":
                            bones.Add(new BoneTimeline(bone, BoneProperty.ScaleX, times, keys.Select(k => k[1]).ToArray()));
                            // A single value scales both axes: [0, 1.5] gives 1.5 for x and for y.
                            bones.Add(new BoneTimeline(bone, BoneProperty.ScaleY, times, keys.Select(k => k.Length > 2 ? k[2] : k[1]).ToArray()));
                            break;
                        default:
                            throw new InvalidDataException($"Animation '{name}' has an unknown bone timeline '{tl.Name}'");
                    }
                }
            }
        }
        if (a.TryGetProperty("slots", out var slotsEl))
        {
            foreach (var sp in slotsEl.EnumerateObject())
            {
                int slot = data.FindSlot(sp.Name);
                if (slot < 0) throw new InvalidDataException($"Animation '{name}' names unknown slot '{sp.Name}'");
                // Other members of a slot are ignored, whereas an unknown bone timeline is an
                // error.
                if (!sp.Value.TryGetProperty("attachment", out var keysEl)) continue;
                var keys = keysEl.EnumerateArray().Select(k => (k[0].GetSingle(), k[1].ValueKind == JsonValueKind.Null ? null : k[1].GetString())).ToList();
                if (keys.Count > 0) end = MathF.Max(end, keys[^1].Item1);
                attachments.Add(new AttachmentTimeline(slot, keys.Select(k => k.Item1).ToArray(), keys.Select(k => k.Item2).ToArray()));
            }
        }
        // A stated duration wins over the keys: 2 with a last key at 1.5 holds that key for the
        // final half second.
        float duration = a.TryGetProperty("duration", out var d) ? d.GetSingle() : end;
        return new SkeletonAnimationData(name, duration, bones, attachments);
    }

    /// <summary>
    /// Gives an empty sequence when the property is absent or not an array, so those sections are
    /// optional.
    /// </summary>
    private static IEnumerable<JsonElement> Array(JsonElement e, string name) =>
        e.TryGetProperty(name, out var a) && a.ValueKind == JsonValueKind.Array ? a.EnumerateArray() : [];

    /// <summary>
    /// A value of another kind counts as absent, so a numeric "parent" yields a root bone instead
    /// of an error.
    /// </summary>
    private static string? Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static float Num(JsonElement e, string name, float fallback = 0) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;

    /// <summary>
    /// Scales, then rotates, then moves. With x 10, rotation 90 and scale 2, the point (1, 0) goes
    /// to (2, 0), (0, 2) and finally (10, 2). Callers multiply the parent's matrix on the right.
    /// </summary>
    internal static Matrix3x2 Compose(float x, float y, float rotation, float sx, float sy)
    {
        var m = Matrix3x2.CreateScale(sx, sy);
        if (rotation != 0) m *= Matrix3x2.CreateRotation(rotation * MathF.PI / 180f);
        // Scale and rotation about the origin leave the translation row zero, so writing it
        // directly equals multiplying by a translation last.
        m.M31 = x;
        m.M32 = y;
        return m;
    }
}
