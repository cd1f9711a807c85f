/*
 * Turns skeleton JSON text into a SkeletonData whose names have been resolved to objects and
 * indices. The public Read parses the text and converts parse and type errors into
 * SkeletonFormatException prefixed with the source; the private Read walks the root element. That
 * walk goes through bones, slots, events and then animations, because each later stage looks up
 * names collected by the earlier ones. The small helpers at the end decide what a missing property
 * means: a default value, an empty list or an error.
 */
using System.Globalization;
using System.Text.Json;
using Vemo.Engine.Mathematics;

namespace Vemo.Engine.Skeleton;

/// <summary>Reads the skeleton JSON format (docs/skeleton-format.md) into <see cref="SkeletonData"/>.</summary>
public static class SkeletonDataReader
{
    public static SkeletonData Read(string json, string source)
    {
        try
        {
            // A JsonElement is unusable once its document is disposed, so the inner Read has to
            // copy everything into strings, numbers and finished arrays before it returns; a lazy
            // query kept in the result would fail later.
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return Read(document.RootElement, source);
        }
        catch (JsonException e)
        {
            throw new SkeletonFormatException($"{source}: not valid JSON ({e.Message})");
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or KeyNotFoundException)
        {
            // JsonElement getters throw InvalidOperationException for a value of the wrong kind
            // and FormatException for a number that does not fit. CurveOf and ColorOf throw
            // FormatException without knowing the source, and rely on this handler to add it.
            throw new SkeletonFormatException($"{source}: {e.Message}");
        }
    }

    private static SkeletonData Read(JsonElement root, string source)
    {
        var name = root.TryGetProperty("name", out var n) ? n.GetString() : null;
        if (string.IsNullOrEmpty(name))
            throw new SkeletonFormatException($"{source}: the skeleton has no name");

        var bones = new List<BoneData>();
        var boneByName = new Dictionary<string, BoneData>(StringComparer.Ordinal);
        // A missing or non-array "bones" yields no entries and ends in the error for a skeleton
        // without bones; "slots" read the same way may stay empty.
        foreach (var b in Array(root, "bones"))
        {
            var boneName = Required(b, "name", source);
            BoneData? parent = null;
            if (b.TryGetProperty("parent", out var p))
            {
                var parentName = p.GetString()!;
                // Only bones already read are in the dictionary, so this check enforces
                // parent-first order and rules out cycles, including a bone that names itself.
                // Skeleton's constructor and world transform pass depend on that order.
                if (!boneByName.TryGetValue(parentName, out parent))
                    throw new SkeletonFormatException($"{source}: bone '{boneName}' names parent '{parentName}', which is not listed before it");
            }
            // The index is the bone's position in the list; Skeleton and BoneTimeline use it
            // directly as an array index, so no bone may be skipped or reordered after this.
            var bone = new BoneData(boneName, bones.Count, parent, Float(b, "length"), Float(b, "x"), Float(b, "y"),
                Float(b, "rotation"), Float(b, "scaleX", 1f), Float(b, "scaleY", 1f));
            if (!boneByName.TryAdd(boneName, bone))
                throw new SkeletonFormatException($"{source}: bone '{boneName}' is listed twice");
            bones.Add(bone);
        }
        if (bones.Count == 0)
            throw new SkeletonFormatException($"{source}: the skeleton has no bones");

        var slots = new List<SlotData>();
        foreach (var s in Array(root, "slots"))
        {
            var slotName = Required(s, "name", source);
            var boneName = Required(s, "bone", source);
            if (!boneByName.TryGetValue(boneName, out var bone))
                throw new SkeletonFormatException($"{source}: slot '{slotName}' names unknown bone '{boneName}'");
            var attachments = new Dictionary<string, RegionAttachment>(StringComparer.Ordinal);
            if (s.TryGetProperty("attachments", out var atts))
            {
                // Assigning through the indexer lets a repeated attachment name replace the
                // earlier one instead of throwing.
                foreach (var a in atts.EnumerateObject())
                    attachments[a.Name] = ReadRegion(a.Name, a.Value, source);
            }
            // No "attachment" property, or a null one, means the setup pose shows nothing. A name
            // must be among this slot's own attachments, not those of another slot.
            var setup = s.TryGetProperty("attachment", out var sa) ? sa.GetString() : null;
            if (setup is not null && !attachments.ContainsKey(setup))
                throw new SkeletonFormatException($"{source}: slot '{slotName}' shows unknown attachment '{setup}'");
            slots.Add(new SlotData(slotName, slots.Count, bone, ColorOf(s, "color", Color.White), setup, attachments));
        }

        var events = new Dictionary<string, EventData>(StringComparer.Ordinal);
        if (root.TryGetProperty("events", out var ev))
        {
            foreach (var e in ev.EnumerateObject())
            {
                // These are the values shared by all keys that fire the event; omitted ones become
                // 0, 0 and null.
                events[e.Name] = new EventData(e.Name, e.Value.TryGetProperty("int", out var i) ? i.GetInt32() : 0, Float(e.Value, "float"),
                    e.Value.TryGetProperty("string", out var str) ? str.GetString() : null);
            }
        }

        var animations = new List<SkeletonAnimation>();
        if (root.TryGetProperty("animations", out var anims))
        {
            foreach (var a in anims.EnumerateObject())
                animations.Add(ReadAnimation(a.Name, a.Value, boneByName, slots, events, source));
        }

        var atlas = root.TryGetProperty("atlas", out var at) ? at.GetString() : null;
        return new SkeletonData(name, bones, slots, animations, events, atlas);
    }

    private static RegionAttachment ReadRegion(string name, JsonElement a, string source)
    {
        // GetArrayLength throws when "region" is not an array, and Read reports that too, under
        // its general message.
        if (!a.TryGetProperty("region", out var r) || r.GetArrayLength() != 4)
            throw new SkeletonFormatException($"{source}: attachment '{name}' needs \"region\": [x, y, width, height]");
        int rx = r[0].GetInt32(), ry = r[1].GetInt32(), rw = r[2].GetInt32(), rh = r[3].GetInt32();
        // Without an explicit size the attachment takes the region's pixel size: a region of 32 by
        // 64 is drawn 32 by 64 units.
        return new RegionAttachment(name, rx, ry, rw, rh, Float(a, "x"), Float(a, "y"), Float(a, "rotation"),
            Float(a, "width", rw), Float(a, "height", rh));
    }

    private static SkeletonAnimation ReadAnimation(string name, JsonElement a, Dictionary<string, BoneData> bones,
        List<SlotData> slots, Dictionary<string, EventData> events, string source)
    {
        var timelines = new List<Timeline>();
        if (a.TryGetProperty("bones", out var boneTimelines))
        {
            foreach (var bt in boneTimelines.EnumerateObject())
            {
                if (!bones.TryGetValue(bt.Name, out var bone))
                    throw new SkeletonFormatException($"{source}: animation '{name}' animates unknown bone '{bt.Name}'");
                // Each property of the bone's object becomes its own timeline, added in file
                // order, which is also the order in which SkeletonAnimation applies them.
                foreach (var kind in bt.Value.EnumerateObject())
                    timelines.Add(ReadBoneTimeline(name, bone, kind.Name, kind.Value, source));
            }
        }
        if (a.TryGetProperty("slots", out var slotTimelines))
        {
            foreach (var st in slotTimelines.EnumerateObject())
            {
                var slot = slots.FirstOrDefault(s => s.Name == st.Name)
                    ?? throw new SkeletonFormatException($"{source}: animation '{name}' animates unknown slot '{st.Name}'");
                foreach (var kind in st.Value.EnumerateObject())
                {
                    var keys = kind.Value.EnumerateArray().ToArray();
                    var times = keys.Select(k => Float(k, "time")).ToArray();
                    CheckOrder(times, name, source);
                    // An attachment key without a name is kept as null. Attachment timelines get
                    // no curves, while color timelines take one for each key.
                    timelines.Add(kind.Name switch
                    {
                        "attachment" => new SlotAttachmentTimeline(slot.Index, times, keys.Select(k => k.TryGetProperty("name", out var v) ? v.GetString() : null).ToArray()),
                        "color" => new SlotColorTimeline(slot.Index, times, keys.Select(k => ColorOf(k, "color", Color.White)).ToArray(), keys.Select(CurveOf).ToArray()),
                        _ => throw new SkeletonFormatException($"{source}: animation '{name}' has unknown slot timeline '{kind.Name}'"),
                    });
                }
            }
        }
        var keysOut = new List<SkeletonEvent>();
        if (a.TryGetProperty("events", out var eventKeys))
        {
            foreach (var k in eventKeys.EnumerateArray())
            {
                var eventName = Required(k, "name", source);
                if (!events.TryGetValue(eventName, out var data))
                    throw new SkeletonFormatException($"{source}: animation '{name}' fires unknown event '{eventName}'");
                // A key contributes only its time. Order is not checked here because
                // SkeletonAnimation sorts event keys itself.
                keysOut.Add(new SkeletonEvent(data, Float(k, "time")));
            }
        }
        return new SkeletonAnimation(name, timelines, keysOut);
    }

    private static BoneTimeline ReadBoneTimeline(string animation, BoneData bone, string kindName, JsonElement keysElement, string source)
    {
        var kind = kindName switch
        {
            "rotate" => BoneTimelineKind.Rotate,
            "translate" => BoneTimelineKind.Translate,
            "scale" => BoneTimelineKind.Scale,
            _ => throw new SkeletonFormatException($"{source}: animation '{animation}' has unknown bone timeline '{kindName}' on '{bone.Name}'"),
        };
        var keys = keysElement.EnumerateArray().ToArray();
        // Caught here because BoneTimeline's constructor would answer an empty array with an
        // ArgumentException, which Read does not convert into a format error.
        if (keys.Length == 0)
            throw new SkeletonFormatException($"{source}: animation '{animation}' has an empty {kindName} timeline on '{bone.Name}'");
        var times = keys.Select(k => Float(k, "time")).ToArray();
        CheckOrder(times, animation, source);
        // Defaults are neutral against the setup pose: an omitted angle or offset adds 0, an
        // omitted scale multiplies by 1. Rotation uses just the first number of the pair.
        var values = keys.Select(k => kind switch
        {
            BoneTimelineKind.Rotate => (Float(k, "angle"), 0f),
            BoneTimelineKind.Translate => (Float(k, "x"), Float(k, "y")),
            _ => (Float(k, "x", 1f), Float(k, "y", 1f)),
        }).ToArray();
        return new BoneTimeline(bone.Index, kind, times, values, keys.Select(CurveOf).ToArray());
    }

    /// <summary>
    /// The curve shapes the way from its key to the next one, so the curve on a bone timeline's
    /// last key has no effect.
    /// </summary>
    private static Curve CurveOf(JsonElement key)
    {
        if (!key.TryGetProperty("curve", out var c))
            return Curve.Linear;
        if (c.ValueKind == JsonValueKind.String)
            return c.GetString() == "stepped" ? Curve.Stepped : Curve.Linear;
        if (c.ValueKind == JsonValueKind.Array && c.GetArrayLength() == 4)
            return new Curve(CurveKind.Bezier, c[0].GetSingle(), c[1].GetSingle(), c[2].GetSingle(), c[3].GetSingle());
        throw new FormatException("a curve is \"linear\", \"stepped\" or [cx1, cy1, cx2, cy2]");
    }

    private static void CheckOrder(float[] times, string animation, string source)
    {
        for (var i = 1; i < times.Length; i++)
        {
            // Equal times pass, so two keys at one time can make a sudden jump: 0, 1, 1, 2 is
            // accepted and 0, 2, 1 is not.
            if (times[i] < times[i - 1])
                throw new SkeletonFormatException($"{source}: animation '{animation}' has keys out of time order");
        }
    }

    private static IEnumerable<JsonElement> Array(JsonElement root, string name) =>
        root.TryGetProperty(name, out var a) && a.ValueKind == JsonValueKind.Array ? a.EnumerateArray() : [];

    /// <summary>
    /// A missing, null or empty string fails here; a value of another kind makes GetString throw,
    /// which Read converts.
    /// </summary>
    private static string Required(JsonElement e, string name, string source) =>
        e.TryGetProperty(name, out var v) && v.GetString() is { Length: > 0 } s
            ? s
            : throw new SkeletonFormatException($"{source}: an entry lacks \"{name}\"");

    /// <summary>
    /// The fallback covers only a missing property; a null or a string in its place makes GetSingle
    /// throw.
    /// </summary>
    private static float Float(JsonElement e, string name, float fallback = 0f) =>
        e.TryGetProperty(name, out var v) ? v.GetSingle() : fallback;

    private static Color ColorOf(JsonElement e, string name, Color fallback)
    {
        if (!e.TryGetProperty(name, out var v))
            return fallback;
        var hex = v.GetString() ?? throw new FormatException($"\"{name}\" must be RRGGBBAA hex");
        // The length is tested separately because TryParse would also accept fewer digits, which
        // would shift the channels.
        if (hex.Length != 8 || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgba))
            throw new FormatException($"\"{name}\" must be RRGGBBAA hex, not '{hex}'");
        // Red sits in the top byte and alpha in the lowest: FF800040 gives 255, 128, 0 and 64.
        return Color.FromBytes((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
    }
}
