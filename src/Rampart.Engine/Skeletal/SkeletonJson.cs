/*
 * Turns skeleton JSON text into the immutable SkeletonData graph, with every name resolved to an
 * index and angles converted to radians. ReadFiles finds the files and calls the string overload
 * of Read, which decodes the texture and atlas and hands over to the Read that parses the JSON.
 * From there ReadArmature reads bones, slots, skin, IK and animations in that order, because each
 * step looks up names or displays the earlier ones produced. Timelines go through KeyFrames.Read,
 * with callbacks that write one key's channels. Nothing is kept between calls, and bad input ends
 * the whole read with a SkeletonDataException.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Rampart.Engine.Skeletal;

/// <summary>
/// Reads DragonBones 5.5 skeleton JSON (_ske.json) against its texture atlas. Omitted members take the format's
/// defaults and unknown members are ignored; a member of the wrong type, a name that refers to nothing or a
/// version outside 2.3–5.5 is refused with a <see cref="SkeletonDataException"/> naming the member.
/// </summary>
public static class SkeletonJson
{
    /// <summary>
    /// The file gives angles in degrees while the pose data is held in radians. Rotation timelines
    /// stay in degrees until their turns are unwrapped.
    /// </summary>
    private const float DegreesToRadians = MathF.PI / 180;

    /// <summary>The suffixes of the two files of a skeleton export.</summary>
    public const string SkeletonSuffix = "_ske.json";
    public const string AtlasSuffix = "_tex.json";

    /// <summary>Reads a skeleton with its atlas and the atlas image (PNG bytes).</summary>
    public static SkeletonData Read(string skeletonJson, string atlasJson, byte[] png, string name)
    {
        Rendering.Texture texture;
        // Only the image decoding sits in the try, so its error is reworded to name the image
        // while errors from reading the atlas pass through with their own text.
        try { texture = Rendering.Texture.FromImageBytes(png, name); }
        catch (InvalidDataException ex) { throw new SkeletonDataException($"atlas image of '{name}': {ex.Message}"); }
        return Read(skeletonJson, TextureAtlas.Read(atlasJson, texture, name), name);
    }

    /// <summary>
    /// Reads an export from disk: X_ske.json, the X_tex.json beside it and the image its "imagePath" names beside
    /// that (a name only: the atlas cannot point outside its folder).
    /// </summary>
    public static SkeletonData ReadFiles(string skeletonPath)
    {
        // The slices below cut the suffix off by length, so they rely on this check. The suffix
        // holds no folder separator, so the bare file name ends in it too.
        if (!skeletonPath.EndsWith(SkeletonSuffix, StringComparison.Ordinal))
            throw new SkeletonDataException($"skeleton '{skeletonPath}': the file name does not end in {SkeletonSuffix}");
        // For "art/hero_ske.json" the atlas is "art/hero_tex.json" and the name is "hero".
        var atlasPath = skeletonPath[..^SkeletonSuffix.Length] + AtlasSuffix;
        var name = Path.GetFileName(skeletonPath)[..^SkeletonSuffix.Length];
        // Missing or locked files surface as the same exception type as bad content. A
        // SkeletonDataException thrown inside does not match the filter and keeps its more exact
        // message.
        try
        {
            var atlasJson = File.ReadAllText(atlasPath);
            // The atlas text has to be read before the image, since it holds the image's file
            // name.
            var image = AtlasImagePath(atlasJson, atlasPath);
            return Read(File.ReadAllText(skeletonPath), atlasJson, File.ReadAllBytes(image), name);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new SkeletonDataException($"skeleton '{skeletonPath}': {ex.Message}");
        }
    }

    /// <summary>The image an atlas file names, beside it; refused when the name leaves the atlas's folder.</summary>
    public static string AtlasImagePath(string atlasJson, string atlasPath)
    {
        var imagePath = TextureAtlas.ReadImagePath(atlasJson, Path.GetFileName(atlasPath));
        // Each test catches a case the others miss: a backslash is not a separator on every
        // platform, and "." and ".." equal their own file name. "img/a.png" is refused because its
        // file name is "a.png".
        if (imagePath.Length == 0 || imagePath.Contains('\\') || imagePath != Path.GetFileName(imagePath) || imagePath is "." or "..")
            throw new SkeletonDataException($"atlas '{Path.GetFileName(atlasPath)}': imagePath '{imagePath}' must name a file beside the atlas");
        return Path.Combine(Path.GetDirectoryName(atlasPath) ?? "", imagePath);
    }

    /// <summary>
    /// Both other ways of reading end here. The atlas must already be complete, since displays look
    /// up their regions in it while the armatures are read; fileName serves error messages and
    /// stands in when the file has no name of its own.
    /// </summary>
    public static SkeletonData Read(string json, TextureAtlas atlas, string fileName)
    {
        JsonMember root;
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new SkeletonDataException($"skeleton '{fileName}': not a JSON object");
            // The clone outlives the document, which is disposed at the end of the try; without it
            // each later member access would fail on a disposed document.
            root = new JsonMember(doc.RootElement.Clone(), $"skeleton '{fileName}'");
        }
        catch (JsonException ex)
        {
            throw new SkeletonDataException($"skeleton '{fileName}': not valid JSON: {ex.Message}");
        }
        CheckVersion(root);
        // A file without a rate runs at 24 frames per second, and this value is in turn the
        // fallback for armatures that give none.
        var frameRate = FrameRate(root, 24);
        var armatures = root.Objects("armature");
        if (armatures.Count == 0) throw root.Fail("the file has no armature");
        // ToArray runs the lazy query now, so a faulty armature fails this call and not some later
        // use of the list.
        var read = armatures.Select(a => ReadArmature(a, frameRate, atlas)).ToArray();
        return new SkeletonData { name = root.String("name") ?? fileName, frameRate = frameRate, armatures = read, atlas = atlas };
    }

    /// <summary>
    /// One of the two members in range is enough: version "5.6" with compatibleVersion "5.5" is
    /// accepted. The text has to parse as a single number, so "5.5.1" alone is refused. Parsing is
    /// culture-invariant, so "5.5" reads the same where the decimal sign is a comma.
    /// </summary>
    private static void CheckVersion(JsonMember root)
    {
        var version = root.String("version");
        var compatible = root.String("compatibleVersion");
        if (version is null && compatible is null) throw root.Fail("the member \"version\" is missing");
        if (Supported(version) || Supported(compatible)) return;
        throw root.Fail($"version {version ?? compatible} is not supported (DragonBones 2.3 to 5.5)");

        static bool Supported(string? v) =>
            v is not null && double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && n is >= 2.3 and <= 5.5;
    }

    /// <summary>
    /// Zero counts as not given and takes the fallback. As the fallbacks passed in are themselves
    /// positive, the result is too, which ReadEvents needs when it divides by it.
    /// </summary>
    private static float FrameRate(JsonMember m, float fallback)
    {
        var rate = m.Number("frameRate", fallback);
        if (rate < 0) throw m.Fail($"frameRate {rate} is negative");
        return rate == 0 ? fallback : rate;
    }

    private static ArmatureData ReadArmature(JsonMember m, float fileFrameRate, TextureAtlas atlas)
    {
        var name = m.RequiredString("name");
        var frameRate = FrameRate(m, fileFrameRate);
        // The order of these calls matters: slots resolve bone names, ReadSkin fills the slots'
        // displays, and ReadDeform later searches those displays for its mesh. Reading animations
        // before the skin would make deform timelines fail.
        var bones = ReadBones(m);
        var slots = ReadSlots(m, bones);
        var skinName = ReadSkin(m, slots, bones, atlas);
        var ik = ReadIk(m, bones);
        var animations = m.Objects("animation").Select(a => ReadAnimation(a, frameRate, bones, slots, ik, skinName)).ToArray();
        // Animations are found by name, and a lookup such as the one for the default action below
        // stops at the first match, so a second animation of the same name could not be reached.
        var duplicate = animations.GroupBy(a => a.name).FirstOrDefault(g => g.Count() > 1);
        if (duplicate is not null) throw m.Fail($"two animations are named '{duplicate.Key}'");
        Animation? defaultAnimation = null;
        foreach (var action in m.Objects("defaultActions"))
        {
            // Actions without gotoAndPlay are passed over and the first one that has it decides.
            // If none has, the first animation becomes the default, or null when the armature has
            // no animations.
            if (action.String("gotoAndPlay") is not { } play) continue;
            defaultAnimation = animations.FirstOrDefault(a => a.name == play) ?? throw action.Fail($"gotoAndPlay names no animation '{play}'");
            break;
        }
        var aabb = m.Object("aabb");
        return new ArmatureData
        {
            name = name,
            frameRate = frameRate,
            bones = bones,
            slots = slots,
            ik = ik,
            updateOrder = UpdateOrder(m, bones, ik),
            skinName = skinName,
            bounds = aabb is { } b ? new Rendering.Rect(b.Number("x", 0), b.Number("y", 0), b.Number("width", 0), b.Number("height", 0)) : default,
            animations = animations,
            defaultAnimation = defaultAnimation ?? animations.FirstOrDefault(),
        };
    }

    /// <summary>
    /// Works in three passes: create the bones and index their names, link parents by name, then
    /// check that the links form no loop. Indices follow the file's list order, which the rest of
    /// the data refers to.
    /// </summary>
    private static BoneData[] ReadBones(JsonMember armature)
    {
        var items = armature.Objects("bone");
        var bones = new BoneData[items.Count];
        var byName = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < items.Count; i++)
        {
            var b = items[i];
            // The transform may be missing as a whole or in part, hence two defaults on each
            // value: the inner one for a missing member, the outer one for a missing object. Both
            // give 0, or 1 for scales.
            var t = b.Object("transform");
            bones[i] = new BoneData
            {
                index = i,
                name = b.RequiredString("name"),
                x = t?.Number("x", 0) ?? 0,
                y = t?.Number("y", 0) ?? 0,
                skewX = (t?.Number("skX", 0) ?? 0) * DegreesToRadians,
                skewY = (t?.Number("skY", 0) ?? 0) * DegreesToRadians,
                scaleX = t?.Number("scX", 1) ?? 1,
                scaleY = t?.Number("scY", 1) ?? 1,
                length = b.Number("length", 0),
                inheritTranslation = b.Bool("inheritTranslation", true),
                inheritRotation = b.Bool("inheritRotation", true),
                inheritScale = b.Bool("inheritScale", true),
                inheritReflection = b.Bool("inheritReflection", true),
            };
            if (!byName.TryAdd(bones[i].name, i)) throw b.Fail($"a second bone is named '{bones[i].name}'");
        }
        // Parents may be listed after their children.
        for (var i = 0; i < items.Count; i++)
        {
            // A bone without a parent member is a root; the walks below and in UpdateOrder treat a
            // negative parentIndex as the end of the chain.
            if (items[i].String("parent") is not { } parent) continue;
            bones[i].parentIndex = byName.TryGetValue(parent, out var p) ? p : throw items[i].Fail($"parent names no bone '{parent}'");
        }
        for (var i = 0; i < bones.Length; i++)
        {
            // A chain without a loop has fewer links than there are bones, so more steps than
            // bones proves a loop. Two bones naming each other reach step 3, which exceeds 2.
            // Without this check, later walks up the parents might not end.
            var steps = 0;
            for (var p = bones[i].parentIndex; p >= 0; p = bones[p].parentIndex)
                if (++steps > bones.Length) throw items[i].Fail($"bone '{bones[i].name}' is its own ancestor");
        }
        return bones;
    }

    /// <summary>
    /// Resolves a required member holding a bone's name. Bone names are unique by the time this
    /// runs, so the first match is the only one.
    /// </summary>
    private static int BoneIndex(JsonMember m, string member, BoneData[] bones)
    {
        var name = m.RequiredString(member);
        var index = Array.FindIndex(bones, b => b.name == name);
        return index >= 0 ? index : throw m.Fail($"{member} names no bone '{name}'");
    }

    private static SlotData[] ReadSlots(JsonMember armature, BoneData[] bones)
    {
        var items = armature.Objects("slot");
        var slots = new SlotData[items.Count];
        for (var i = 0; i < items.Count; i++)
        {
            var s = items[i];
            // Just "add" changes how the slot is drawn; any other mode draws as normal, with the
            // file's word kept in blendModeName.
            var blend = s.String("blendMode") ?? "normal";
            slots[i] = new SlotData
            {
                index = i,
                name = s.RequiredString("name"),
                boneIndex = BoneIndex(s, "parent", bones),
                displayIndex = s.Int("displayIndex", 0),
                color = s.Object("color") is { } c ? SlotColor.Read(c) : SlotColor.identity,
                blendMode = blend == "add" ? Rendering.BlendMode.Additive : Rendering.BlendMode.Normal,
                blendModeName = blend,
            };
            // Compares with the slots already built. Skins and timelines find slots by name, so a
            // repeated name would make those references ambiguous.
            if (slots.Take(i).Any(o => o.name == slots[i].name)) throw s.Fail($"a second slot is named '{slots[i].name}'");
        }
        return slots;
    }

    /// <summary>Fills the slots' displays from the "default" skin (else the first) and returns its name.</summary>
    private static string ReadSkin(JsonMember armature, SlotData[] slots, BoneData[] bones, TextureAtlas atlas)
    {
        var skins = armature.Objects("skin");
        // Without skins the slots keep the displays they were created with, and the returned name
        // still lets ReadDeform compare skins.
        if (skins.Count == 0) return "default";
        static string SkinName(JsonMember s) => s.String("name") is { Length: > 0 } n ? n : "default";
        // FindIndex gives -1 when no skin is called "default", and Max turns that into 0, the
        // first skin. A missing or empty name counts as "default", a rule ReadDeform repeats so
        // that both sides match.
        var skin = skins[Math.Max(0, skins.FindIndex(s => SkinName(s) == "default"))];
        foreach (var entry in skin.Objects("slot"))
        {
            var slotName = entry.RequiredString("name");
            var slot = Array.Find(slots, s => s.name == slotName) ?? throw entry.Fail($"name names no slot '{slotName}'");
            // Positions are kept, null entries included, because display indices in slots and
            // timelines count into this list. A slot listed twice in the skin ends with the
            // displays of its last entry.
            slot.displays = entry.Array("display").Select(d => ReadDisplay(d, slots[slot.index], bones, atlas)).ToArray();
        }
        return SkinName(skin);
    }

    /// <summary>
    /// Returns null for a JSON null, which stands for an empty place in the slot's list and must
    /// not be dropped.
    /// </summary>
    private static DisplayData? ReadDisplay(JsonMember d, SlotData slot, BoneData[] bones, TextureAtlas atlas)
    {
        if (d.element.ValueKind == JsonValueKind.Null) return null;
        if (d.element.ValueKind != JsonValueKind.Object) throw d.Fail("expected an object");
        var name = d.RequiredString("name");
        var type = d.String("type") ?? "image";
        var t = d.Object("transform");
        var transform = t is { } tr
            ? Affine.FromTransform(tr.Number("x", 0), tr.Number("y", 0), tr.Number("skX", 0) * DegreesToRadians, tr.Number("skY", 0) * DegreesToRadians, tr.Number("scX", 1), tr.Number("scY", 1))
            : Affine.identity;
        // Other types, and meshes that share another's data, are kept as placeholders so the
        // indices of the displays after them do not shift. They return before the atlas lookup and
        // so need no region.
        if (type != "image" && (type != "mesh" || d.Has("share"))) return new OtherDisplayData { name = name, type = type, transform = transform };
        // The atlas key is "path" when given, while the display keeps its own name, which deform
        // timelines use to find it.
        var regionName = d.String("path") ?? name;
        var region = atlas.FindRegion(regionName) ?? throw d.Fail($"no SubTexture named '{regionName}' in atlas '{atlas.name}' (slot '{slot.name}')");
        return type == "image" ? ReadImage(d, name, transform, region) : ReadMesh(d, name, transform, region, bones);
    }

    /// <summary>
    /// Places the drawn rectangle so that the pivot falls on the origin. The pivot is a fraction of
    /// the frame, which can be larger than the drawn part, and frameX and frameY shift it. With
    /// scale 1, a drawn width of 40, frameWidth 50, frameX -2 and pivot 0.5, px is 25 - 2 = 23 and
    /// the corners run from x = -23 to 17.
    /// </summary>
    private static ImageDisplayData ReadImage(JsonMember d, string name, Affine transform, AtlasRegion region)
    {
        var pivot = d.Object("pivot");
        var size = region.drawnSize;
        var scale = region.atlas.scale;
        var frame = new Vector2(region.frameWidth is { } fw ? fw / scale : size.X, region.frameHeight is { } fh ? fh / scale : size.Y);
        var px = (pivot?.Number("x", 0.5f) ?? 0.5f) * frame.X + region.frameX / scale;
        var py = (pivot?.Number("y", 0.5f) ?? 0.5f) * frame.Y + region.frameY / scale;
        // Corners and uvs pair up by position, both going round from (0, 0) through (1, 0) and (1,
        // 1) to (0, 1); changing one order without the other would twist the image.
        return new ImageDisplayData
        {
            name = name,
            transform = transform,
            region = region,
            corners = [new(-px, -py), new(-px + size.X, -py), new(-px + size.X, -py + size.Y), new(-px, -py + size.Y)],
            uvs = [region.ImageUv(0, 0), region.ImageUv(1, 0), region.ImageUv(1, 1), region.ImageUv(0, 1)],
        };
    }

    /// <summary>
    /// Checks the arrays against each other before building anything, so the loops here and in
    /// ReadWeights can index vertex pairs without further tests.
    /// </summary>
    private static MeshDisplayData ReadMesh(JsonMember d, string name, Affine transform, AtlasRegion region, BoneData[] bones)
    {
        var vertices = d.Numbers("vertices") ?? throw d.Fail("the member \"vertices\" is missing");
        var uvs = d.Numbers("uvs") ?? throw d.Fail("the member \"uvs\" is missing");
        var triangles = d.Ints("triangles") ?? throw d.Fail("the member \"triangles\" is missing");
        if (vertices.Length % 2 != 0) throw d.Fail($"vertices holds {vertices.Length} numbers, not x, y pairs");
        if (uvs.Length != vertices.Length) throw d.Fail($"uvs holds {uvs.Length} numbers for {vertices.Length / 2} vertices");
        if (triangles.Length % 3 != 0) throw d.Fail($"triangles holds {triangles.Length} indices, not threes");
        var count = vertices.Length / 2;
        // Finds the first index outside the vertices, or -1 if there is none. A mesh with no
        // vertices therefore accepts only an empty triangle list.
        var bad = Array.FindIndex(triangles, i => i < 0 || i >= count);
        if (bad >= 0) throw d.Fail($"triangles[{bad}] = {triangles[bad]} is not a vertex (0 to {count - 1})");
        var texUvs = new float[uvs.Length];
        for (var i = 0; i < count; i++)
        {
            // The file's coordinates are mapped through the region because the mesh stores them
            // relative to the whole texture.
            var uv = region.MeshUv(uvs[2 * i], uvs[2 * i + 1]);
            (texUvs[2 * i], texUvs[2 * i + 1]) = (uv.X, uv.Y);
        }
        return new MeshDisplayData
        {
            name = name,
            transform = transform,
            region = region,
            vertices = vertices,
            uvs = texUvs,
            triangles = triangles,
            weights = d.Has("weights") ? ReadWeights(d, vertices, bones) : null,
        };
    }

    /// <summary>
    /// The list holds, for each vertex, a bone count followed by that many pairs of bone index and
    /// weight: 2, 0, 0.75, 3, 0.25 ties one vertex to bones 0 and 3. The runs differ in length, so
    /// the list can only be walked from the start, with "at" as the cursor.
    /// </summary>
    private static MeshWeights ReadWeights(JsonMember d, float[] vertices, BoneData[] bones)
    {
        var raw = d.Numbers("weights")!;
        var slotPose = Pose(d.Numbers("slotPose"), 0, d, "slotPose");
        var bonePose = d.Numbers("bonePose") ?? [];
        if (bonePose.Length % 7 != 0) throw d.Fail($"bonePose holds {bonePose.Length} numbers, not sevens");
        var bindPoses = new Dictionary<int, Affine>();
        // Each seven is a bone index and then the six numbers of its matrix, hence i + 1. The
        // length check above guarantees that Pose finds all six.
        for (var i = 0; i < bonePose.Length; i += 7) bindPoses[(int)bonePose[i]] = Pose(bonePose, i + 1, d, "bonePose");

        var count = vertices.Length / 2;
        // One entry more than vertices, so the influences of v run from first[v] up to but not
        // including first[v + 1]. Two bones on the first vertex and one on the second give 0, 2,
        // 3.
        var first = new int[count + 1];
        var boneList = new List<int>();
        var weightList = new List<float>();
        var bind = new List<float>();
        var maps = new List<float>();
        var at = 0;
        for (var v = 0; v < count; v++)
        {
            if (at >= raw.Length) throw d.Fail($"weights ends before vertex {v}");
            var bonesOfVertex = raw[at++];
            // The count must be whole, at least 1, and leave room for its pairs. Computing in
            // double keeps a huge count from overflowing, so it is refused here and the cast below
            // is exact.
            if (bonesOfVertex < 1 || bonesOfVertex != MathF.Floor(bonesOfVertex) || at + 2 * (double)bonesOfVertex > raw.Length)
                throw d.Fail($"weights of vertex {v} ({bonesOfVertex} bones) run past the list");
            var n = (int)bonesOfVertex;
            first[v] = boneList.Count;
            // Bind poses are taken in the space slotPose leads to, so the vertex is moved there
            // once, before the loop over its bones.
            var local = slotPose.Apply(vertices[2 * v], vertices[2 * v + 1]);
            for (var k = 0; k < n; k++, at += 2)
            {
                var bone = (int)raw[at];
                // The comparison with the raw number refuses fractions: 1.5 casts to 1, which
                // differs from 1.5.
                if (bone < 0 || bone >= bones.Length || bone != raw[at]) throw d.Fail($"weights of vertex {v} name bone index {raw[at]}, which is not a bone");
                // A bone used in the weights but absent from bonePose gets the identity as its
                // bind pose.
                var inverse = (bindPoses.TryGetValue(bone, out var bp) ? bp : Affine.identity).Inverse();
                var q = inverse.Apply(local.X, local.Y);
                // A deform is an offset and not a point, so translation is removed from both
                // matrices. The product applies slotPose first and the inverse second, the same
                // order in which q was computed.
                var map = inverse with { tx = 0, ty = 0 };
                map = map * (slotPose with { tx = 0, ty = 0 });
                boneList.Add(bone);
                weightList.Add(raw[at + 1]);
                bind.Add(q.X);
                bind.Add(q.Y);
                maps.AddRange([map.a, map.b, map.c, map.d]);
            }
        }
        // Closes the last vertex's run.
        first[count] = boneList.Count;
        return new MeshWeights { firstInfluence = first, bones = [.. boneList], weights = [.. weightList], bindPositions = [.. bind], deformMaps = [.. maps] };
    }

    /// <summary>
    /// Reads six numbers starting at "at"; a missing list means the identity, and numbers after the
    /// six are left alone.
    /// </summary>
    private static Affine Pose(float[]? values, int at, JsonMember d, string member)
    {
        if (values is null) return Affine.identity;
        if (values.Length < at + 6) throw d.Fail($"{member} holds {values.Length} numbers, expected a, b, c, d, tx, ty");
        return new Affine(values[at], values[at + 1], values[at + 2], values[at + 3], values[at + 4], values[at + 5]);
    }

    private static IkData[] ReadIk(JsonMember armature, BoneData[] bones) => armature.Objects("ik").Select(k =>
    {
        var chain = k.Int("chain", 0);
        if (chain is not (0 or 1)) throw k.Fail($"chain {chain} is not supported (0 or 1)");
        var bone = BoneIndex(k, "bone", bones);
        // A two-bone chain also bends the parent of the named bone, so a root cannot end one.
        if (chain == 1 && bones[bone].parentIndex < 0) throw k.Fail($"chain 1 needs a parent of bone '{bones[bone].name}'");
        return new IkData
        {
            name = k.RequiredString("name"),
            boneIndex = bone,
            targetIndex = BoneIndex(k, "target", bones),
            chain = chain,
            bendPositive = k.Bool("bendPositive", true),
            weight = Math.Clamp(k.Number("weight", 1), 0, 1),
        };
    }).ToArray();

    /// <summary>
    /// Parents first; an IK bone (and, for a two-bone chain, every other child of the chain's parent) after its
    /// target, so the constraint sees the target's world position and the chain's children see the bent chain.
    /// </summary>
    private static int[] UpdateOrder(JsonMember armature, BoneData[] bones, IkData[] ik)
    {
        // after[i] lists the bones that must come before bone i. Take 1 as child of 0, bones 2 and
        // 4 as children of 1, target 3 as child of 0, and a two-bone chain on 2: after[2] is 1, 3
        // and after[4] is 1, 2, which gives the order 0, 1, 3, 2, 4.
        var after = bones.Select(_ => new List<int>()).ToArray();
        for (var i = 0; i < bones.Length; i++)
            if (bones[i].parentIndex >= 0) after[i].Add(bones[i].parentIndex);
        foreach (var k in ik)
        {
            after[k.boneIndex].Add(k.targetIndex);
            if (k.chain != 1) continue;
            var parent = bones[k.boneIndex].parentIndex;
            // Skeleton applies a constraint right after updating its bone, so a sibling updated
            // earlier would be placed from the unbent parent. It follows that a target which is
            // itself such a sibling closes a loop and is refused below.
            for (var i = 0; i < bones.Length; i++)
                if (bones[i].parentIndex == parent && i != k.boneIndex) after[i].Add(k.boneIndex);
        }
        var order = new List<int>();
        var state = new byte[bones.Length]; // 0 new, 1 visiting, 2 done
        // Depth-first: a bone is added once everything it waits for has been added. Meeting a bone
        // that is still being visited means a loop, and since ReadBones has ruled out loops of
        // parents alone, it must pass through an IK link.
        void Visit(int b)
        {
            if (state[b] == 2) return;
            if (state[b] == 1) throw armature.Fail($"bone '{bones[b].name}' depends on itself through an IK target");
            state[b] = 1;
            foreach (var dependency in after[b]) Visit(dependency);
            state[b] = 2;
            order.Add(b);
        }
        for (var i = 0; i < bones.Length; i++) Visit(i);
        return [.. order];
    }

    private static Animation ReadAnimation(JsonMember a, float frameRate, BoneData[] bones, SlotData[] slots, IkData[] ik, string skinName)
    {
        var name = a.RequiredString("name");
        var frames = a.Number("duration", 0);
        if (frames < 0) throw a.Fail($"duration {frames} is negative");
        var scale = a.Number("scale", 1);
        // Speed is the reciprocal of scale, so zero has to be refused; a scale of 2 plays at half
        // speed.
        if (scale <= 0) throw a.Fail($"scale {scale} is not positive");
        var playTimes = a.Int("playTimes", 1);
        if (playTimes < 0) throw a.Fail($"playTimes {playTimes} is negative");
        // A length of at least one frame keeps the animation from having no duration. OfType drops
        // the nulls ReadDeform returns for other skins or for timelines without keys.
        // SkeletonAnimation loops an animation started by an event when its playTimes is 0.
        return new Animation
        {
            name = name,
            frames = MathF.Max(frames, 1),
            frameRate = frameRate,
            playTimes = playTimes,
            fadeInTime = MathF.Max(0, a.Number("fadeInTime", 0)),
            speed = 1 / scale,
            bones = a.Objects("bone").Select(t => ReadBoneTimeline(t, bones)).ToArray(),
            slots = a.Objects("slot").Select(t => ReadSlotTimeline(t, slots)).ToArray(),
            deforms = a.Objects("ffd").Select(t => ReadDeform(t, slots, skinName)).OfType<DeformTimeline>().ToArray(),
            drawOrder = a.Object("zOrder") is { } z ? ReadDrawOrder(z, slots.Length) : null,
            ik = a.Objects("ik").Select(t => ReadIkTimeline(t, ik)).ToArray(),
            events = ReadEvents(a, frameRate),
        };
    }

    private static BoneTimeline ReadBoneTimeline(JsonMember t, BoneData[] bones)
    {
        var rotate = KeyFrames.Read(t, "rotateFrame", 2, (k, i, v) =>
        {
            v[2 * i] = k.Number("rotate", 0);
            v[2 * i + 1] = k.Number("skew", 0);
        });
        // KeyFrames.Value interpolates in a straight line, so 170 to -170 would swing back through
        // 340 degrees without unwrapping. The members are read again because the turn direction is
        // not part of KeyFrames.
        if (rotate is not null) UnwrapRotations(t.Objects("rotateFrame"), rotate.values);
        return new BoneTimeline
        {
            boneIndex = BoneIndex(t, "name", bones),
            translate = KeyFrames.Read(t, "translateFrame", 2, (k, i, v) => (v[2 * i], v[2 * i + 1]) = (k.Number("x", 0), k.Number("y", 0))),
            rotate = rotate,
            scale = KeyFrames.Read(t, "scaleFrame", 2, (k, i, v) => (v[2 * i], v[2 * i + 1]) = (k.Number("x", 1), k.Number("y", 1))),
        };
    }

    /// <summary>
    /// Makes each key's rotation continue from the previous one: the shortest way, or, by the previous key's
    /// "clockwise", the positive (negative) way with extra whole turns. Values end in radians.
    /// </summary>
    private static void UnwrapRotations(List<JsonMember> keys, float[] values)
    {
        for (var k = 1; k < keys.Count; k++)
        {
            // This is the value already unwrapped in the previous pass, so turns add up: 170,
            // -170, -100 becomes 170, 190, 260.
            var previous = values[2 * (k - 1)];
            var r = values[2 * k];
            var clockwise = keys[k - 1].Int("clockwise", 0);
            if (clockwise == 0)
            {
                r = previous + WrapDegrees(r - previous);
            }
            else
            {
                // When the target already lies in the wanted direction, one turn is used up
                // without adding 360. From 30 to 90 with clockwise 1 the value stays 90; from 30
                // to 10 it becomes 370.
                if ((clockwise > 0 && r >= previous) || (clockwise < 0 && r <= previous)) clockwise -= Math.Sign(clockwise);
                r += 360f * clockwise;
            }
            values[2 * k] = r;
        }
        // Converts both channels, rotation and skew, and has to come after the loop, which reckons
        // in whole turns of 360.
        for (var i = 0; i < values.Length; i++) values[i] *= DegreesToRadians;
    }

    /// <summary>An angle in degrees brought into (-180, 180].</summary>
    private static float WrapDegrees(float degrees)
    {
        // The remainder keeps the sign of its input and lies between -360 and 360, so one
        // correction is enough: 270 becomes -90, and -180 becomes 180.
        var r = degrees % 360f;
        if (r > 180) r -= 360;
        else if (r <= -180) r += 360;
        return r;
    }

    private static SlotTimeline ReadSlotTimeline(JsonMember t, SlotData[] slots)
    {
        var slotName = t.RequiredString("name");
        var slot = Array.Find(slots, s => s.name == slotName) ?? throw t.Fail($"name names no slot '{slotName}'");
        var display = KeyFrames.Read(t, "displayFrame", 1, (k, i, v) => v[i] = k.Int("value", 0));
        // Display keys never tween, whatever easing they carry.
        if (display is not null) Array.Fill(display.easings, TweenEasing.stepped);
        var color = KeyFrames.Read(t, "colorFrame", 8, (k, i, v) =>
        {
            // The colour may stand under either member; a key with neither resets the slot to the
            // identity colour. The four multipliers fill channels 0 to 3 and the offsets 4 to 7,
            // each in the order a, r, g, b.
            var c = k.Object("value") ?? k.Object("color");
            var s = c is { } m ? SlotColor.Read(m) : SlotColor.identity;
            (v[8 * i], v[8 * i + 1], v[8 * i + 2], v[8 * i + 3]) = (s.aM, s.rM, s.gM, s.bM);
            (v[8 * i + 4], v[8 * i + 5], v[8 * i + 6], v[8 * i + 7]) = (s.aO, s.rO, s.gO, s.bO);
        });
        return new SlotTimeline { slotIndex = slot.index, display = display, color = color };
    }

    private static DeformTimeline? ReadDeform(JsonMember t, SlotData[] slots, string skinName)
    {
        var skin = t.String("skin") is { Length: > 0 } s ? s : "default";
        // Tested before the names are resolved, because a mesh of another skin need not be among
        // the displays that were loaded.
        if (skin != skinName) return null; // a deform of a skin not in use
        var slotName = t.RequiredString("slot");
        var slot = Array.Find(slots, x => x.name == slotName) ?? throw t.Fail($"slot names no slot '{slotName}'");
        var displayName = t.RequiredString("name");
        var index = -1;
        // The loop does not stop at a match, so of several meshes with the same name the last one
        // is taken.
        for (var i = 0; i < slot.displays.Count; i++)
            if (slot.displays[i] is MeshDisplayData m && m.name == displayName) index = i;
        if (index < 0) throw t.Fail($"name names no mesh '{displayName}' of slot '{slotName}'");
        var mesh = (MeshDisplayData)slot.displays[index]!;
        var length = mesh.vertices.Length;
        // Each key has one channel per vertex coordinate, whatever the file lists.
        var keys = KeyFrames.Read(t, "frame", length, (k, i, v) =>
        {
            // The offset counts numbers, not vertices: offset 4 with two displacements moves only
            // vertex 2. Coordinates outside the listed range stay at the zero the array starts
            // with.
            var offset = k.Int("offset", 0);
            var displacements = k.Numbers("vertices") ?? [];
            if (offset < 0 || offset + displacements.Length > length) throw k.Fail($"offset {offset} and {displacements.Length} displacements run past the mesh's {length} numbers");
            Array.Copy(displacements, 0, v, i * length + offset, displacements.Length);
        });
        return keys is null ? null : new DeformTimeline { slotIndex = slot.index, displayIndex = index, keys = keys };
    }

    private static DrawOrderTimeline? ReadDrawOrder(JsonMember z, int slotCount)
    {
        var frames = z.Objects("frame");
        var orders = new int[]?[frames.Count];
        // With zero channels KeyFrames holds just the timing; the callback stores each order as a
        // side effect. Both lists come from the same member, so orders[i] belongs to key i.
        var keys = KeyFrames.Read(z, "frame", 0, (k, i, _) => orders[i] = ReadOrder(k, slotCount));
        if (keys is null) return null;
        // Draw orders have no values in between, so a key holds until the next one starts.
        Array.Fill(keys.easings, TweenEasing.stepped);
        return new DrawOrderTimeline { keys = keys, orders = orders };
    }

    /// <summary>Each listed slot moves to its index plus its shift; the others fill the free places in setup order.</summary>
    private static int[]? ReadOrder(JsonMember key, int slotCount)
    {
        var pairs = key.Ints("zOrder");
        // Null stands for the setup order, as Skeleton.SetDrawOrder takes it.
        if (pairs is null || pairs.Length == 0) return null;
        if (pairs.Length % 2 != 0) throw key.Fail($"zOrder holds {pairs.Length} numbers, not slot and shift pairs");
        // Indexed by place and holding the slot drawn there, with -1 for a free place. With four
        // slots, moving slot 0 by 2 gives -1, -1, 0, -1, and filling the gaps gives 1, 2, 0, 3.
        var order = new int[slotCount];
        Array.Fill(order, -1);
        var moved = new bool[slotCount];
        for (var i = 0; i < pairs.Length; i += 2)
        {
            var (slot, to) = (pairs[i], pairs[i] + pairs[i + 1]);
            // The range tests come first because they guard the two array reads after them. Those
            // refuse a place already taken and a slot listed twice.
            if (slot < 0 || slot >= slotCount || to < 0 || to >= slotCount || order[to] >= 0 || moved[slot])
                throw key.Fail($"zOrder moves slot {slot} by {pairs[i + 1]}, outside the {slotCount} slots or onto a taken place");
            order[to] = slot;
            moved[slot] = true;
        }
        // Each moved slot took exactly one place, so as many places are free as slots remain and
        // the search cannot run past the end.
        var next = 0;
        for (var slot = 0; slot < slotCount; slot++)
        {
            if (moved[slot]) continue;
            while (order[next] >= 0) next++;
            order[next] = slot;
        }
        return order;
    }

    private static IkTimeline ReadIkTimeline(JsonMember t, IkData[] ik)
    {
        var name = t.RequiredString("name");
        var index = Array.FindIndex(ik, k => k.name == name);
        if (index < 0) throw t.Fail($"name names no IK constraint '{name}'");
        // The bend direction is stored as 1 or 0 because channels are floats. An IK timeline
        // without keys is refused, where the bone and slot timelines accept a missing list as
        // null.
        var keys = KeyFrames.Read(t, "frame", 2, (k, i, v) => (v[2 * i], v[2 * i + 1]) = (k.Number("weight", 1), k.Bool("bendPositive", true) ? 1 : 0))
            ?? throw t.Fail("the IK timeline has no frame");
        return new IkTimeline { ikIndex = index, keys = keys };
    }

    private static SkeletonEvent[] ReadEvents(JsonMember a, float frameRate)
    {
        var events = new List<SkeletonEvent>();
        var start = 0f;
        foreach (var key in a.Objects("frame"))
        {
            // Durations are added as they are, without the minimum of one frame KeyFrames.Read
            // applies, so keys can share a time: durations 12, 0, 6 at 24 frames per second start
            // at 0, 0.5 and 0.5 seconds.
            var time = start / frameRate;
            var length = key.Number("duration", 1);
            if (length < 0) throw key.Fail($"duration {length} is negative");
            start += length;
            // A gotoAndPlay in "actions" replaces this value, and the last one found wins. The
            // name is not checked against the animations here; SkeletonAnimation does nothing for
            // a name it cannot find.
            var action = key.String("action") ?? "";
            foreach (var act in key.Objects("actions"))
                if (act.String("gotoAndPlay") is { } play) action = play;
            var eventName = key.String("event");
            var sound = key.String("sound") ?? "";
            // The key's own event, sound and action travel in one SkeletonEvent. A key with none
            // of them adds no event of its own but has still moved the start of the next key.
            if (eventName is not null || sound.Length > 0 || action.Length > 0)
                events.Add(new SkeletonEvent { name = eventName ?? "", time = time, sound = sound, action = action });
            // Entries of this list become separate events at the same time, after the key's own.
            foreach (var e in key.Objects("events"))
            {
                events.Add(new SkeletonEvent
                {
                    name = e.RequiredString("name"),
                    time = time,
                    bone = e.String("bone") ?? "",
                    slot = e.String("slot") ?? "",
                    ints = e.Ints("ints") ?? [],
                    floats = e.Numbers("floats") ?? [],
                    strings = e.Array("strings").Select(s => s.element.ValueKind == JsonValueKind.String ? s.element.GetString()! : throw s.Fail("expected a string")).ToArray(),
                });
            }
        }
        // No duration is negative, so the events are already in order of time.
        return [.. events];
    }
}
