// Pieces (what slots show) and skins. A sprite piece is placed in its slot bone's space; a mesh piece gives
// its points in setup-pose skeleton space with bone weights, and the reader turns each into offsets in the
// space of every bone that moves it (using the setup pose), so the pose moves points by linear blending.
// A skin maps pieces to the pieces shown instead while it is worn.
using System.Numerics;
using System.Text.Json;
using Engine;
using static Skeletal.JsonFields;

namespace Skeletal;

public static partial class SkeletonReader
{
    /// <summary>
    /// Slots and bones must be read before this, and setup pieces, skins and clips after it, as
    /// they look pieces up in the result. The setup pose is computed once and shared by all meshes.
    /// </summary>
    private static Dictionary<string, Attachment> ReadPieces(JsonElement root, Dictionary<string, SlotDefinition> slots,
        Dictionary<string, BoneDefinition> bones, BoneDefinition[] boneList, TextureSheet sheet, float unit)
    {
        var pieces = new Dictionary<string, Attachment>(StringComparer.Ordinal);
        if (!Has(root, "pieces", out var obj)) return pieces;
        Expect(obj, JsonValueKind.Object, "pieces");
        var setup = SetupPose(boneList);
        foreach (var p in obj.EnumerateObject())
        {
            var where = $"pieces.{p.Name}";
            if (p.Name.Length == 0) throw Error("pieces", "a piece name must not be empty");
            Only(p.Value, where, "slot", "tint", "sprite", "mesh");
            var slotName = RequiredString(p.Value, "slot", where);
            if (!slots.TryGetValue(slotName, out var slot)) throw Error($"{where}.slot", $"unknown slot \"{slotName}\"");
            var tint = ColorValue(p.Value, "tint", Color.White, where);
            bool sprite = Has(p.Value, "sprite", out var spriteObj), mesh = Has(p.Value, "mesh", out var meshObj);
            // Equal flags mean both or neither were given. A null field counts as not given, so
            // "mesh": null beside a sprite is accepted.
            if (sprite == mesh) throw Error(where, "needs exactly one of \"sprite\" and \"mesh\"");
            Attachment piece = sprite
                ? ReadSprite(p.Name, slot, tint, spriteObj, sheet, unit, $"{where}.sprite")
                : ReadMesh(p.Name, slot, tint, meshObj, bones, setup, sheet, unit, $"{where}.mesh");
            if (!pieces.TryAdd(p.Name, piece)) throw Error(where, "defined twice");
        }
        return pieces;
    }

    /// <summary>
    /// A separate pass because the references run both ways: a piece needs its slot's index and
    /// bone, while a slot names the piece it shows. Slots are thus made first, then pieces, and
    /// then this links them. A slot without "shows" is left untouched.
    /// </summary>
    private static void ReadSetupPieces(JsonElement root, SlotDefinition[] slots, Dictionary<string, Attachment> pieces)
    {
        if (!Has(root, "slots", out var obj)) return;
        foreach (var slot in slots)
        {
            var where = $"slots.{slot.Name}";
            // GetProperty throws KeyNotFoundException for a missing name, so `slots` must have
            // been built from this same "slots" object.
            if (OptionalString(obj.GetProperty(slot.Name), "shows", where) is { } name)
                slot.SetupPiece = PieceOf(slot, name, pieces, $"{where}.shows");
        }
    }

    // A piece by name that must belong to the slot.
    private static Attachment PieceOf(SlotDefinition slot, string name, Dictionary<string, Attachment> pieces, string where)
    {
        if (!pieces.TryGetValue(name, out var piece)) throw Error(where, $"unknown piece \"{name}\"");
        if (piece.SlotIndex != slot.Index) throw Error(where, $"piece \"{name}\" belongs to another slot, not \"{slot.Name}\"");
        return piece;
    }

    /// <summary>
    /// In each entry the field name is the piece to replace and the value is the piece shown
    /// instead. Both must exist and share a slot, so wearing a skin never moves a piece to another
    /// slot. An empty skin is valid and replaces nothing.
    /// </summary>
    private static Dictionary<string, SkinDefinition> ReadSkins(JsonElement root, Dictionary<string, Attachment> pieces)
    {
        var skins = new Dictionary<string, SkinDefinition>(StringComparer.Ordinal);
        if (!Has(root, "skins", out var obj)) return skins;
        Expect(obj, JsonValueKind.Object, "skins");
        foreach (var p in obj.EnumerateObject())
        {
            var where = $"skins.{p.Name}";
            if (p.Name.Length == 0) throw Error("skins", "a skin name must not be empty");
            Expect(p.Value, JsonValueKind.Object, where);
            var skin = new SkinDefinition(p.Name);
            foreach (var r in p.Value.EnumerateObject())
            {
                if (!pieces.TryGetValue(r.Name, out var piece)) throw Error($"{where}.{r.Name}", $"unknown piece \"{r.Name}\"");
                var name = NonEmpty(r.Value, $"{where}.{r.Name}");
                if (!pieces.TryGetValue(name, out var replacement)) throw Error($"{where}.{r.Name}", $"unknown piece \"{name}\"");
                if (replacement.SlotIndex != piece.SlotIndex) throw Error($"{where}.{r.Name}", $"piece \"{name}\" belongs to another slot than \"{r.Name}\"");
                if (!skin.Add(piece, replacement)) throw Error($"{where}.{r.Name}", "replaced twice");
            }
            if (!skins.TryAdd(p.Name, skin)) throw Error(where, "defined twice");
        }
        return skins;
    }

    private static SheetRegion Region(JsonElement e, TextureSheet sheet, string where)
    {
        var name = RequiredString(e, "region", where);
        return sheet.FindRegion(name) ?? throw Error($"{where}.region", $"unknown sheet region \"{name}\"");
    }

    /// <summary>
    /// Position and size are lengths and take the unit; "scale" is a plain factor and "turn" is
    /// passed on as written. The size defaults to the region's pixels, so a 200 by 100 region with
    /// a unit of 0.01 becomes 2 by 1.
    /// </summary>
    private static SpriteAttachment ReadSprite(string name, SlotDefinition slot, Color tint, JsonElement e, TextureSheet sheet, float unit, string where)
    {
        Only(e, where, "region", "at", "turn", "scale", "size");
        var region = Region(e, sheet, where);
        var (x, y) = Pair(e, "at", (0, 0), where);
        var (sx, sy) = Pair(e, "scale", (1, 1), where);
        var (w, h) = Pair(e, "size", (region.Width, region.Height), where);
        if (w <= 0 || h <= 0) throw Error($"{where}.size", "width and height must be positive");
        return new SpriteAttachment(name, slot.Index, region, tint, x * unit, y * unit, Number(e, "turn", 0, where), sx, sy, w * unit, h * unit);
    }

    /// <summary>
    /// Flattens the points into the parallel arrays that WeightedMeshAttachment walks. A bone's
    /// offset is the point seen from that bone in the setup pose, so while the pose is unchanged
    /// each bone carries its offset back to the same point, and the weighted blend gives the mesh
    /// as drawn.
    /// </summary>
    private static WeightedMeshAttachment ReadMesh(string name, SlotDefinition slot, Color tint, JsonElement e,
        Dictionary<string, BoneDefinition> bones, BonePose[] setup, TextureSheet sheet, float unit, string where)
    {
        Only(e, where, "region", "points", "triangles");
        var region = Region(e, sheet, where);
        var points = Member(e, "points", JsonValueKind.Array, where);
        int count = points.GetArrayLength();
        if (count < 3) throw Error($"{where}.points", "a mesh needs at least three points");
        var uvs = new Vector2[count];
        // One entry more than there are points, so that each point's influences end where the next
        // one's begin. Three points with 2, 1 and 1 influences give 0, 2, 3, 4.
        var first = new int[count + 1];
        var infBones = new List<int>();
        var infOffsets = new List<Vector2>();
        var infWeights = new List<float>();
        int v = 0;
        foreach (var point in points.EnumerateArray())
        {
            var pw = $"{where}.points[{v}]";
            Expect(point, JsonValueKind.Array, pw);
            int n = point.GetArrayLength();
            if (n != 4 && n != 5) throw Error(pw, "expected [x, y, u, v] or [x, y, u, v, { bone: weight, ... }]");
            // Scaled before the conversion to bone space, so the offsets are stored in scaled
            // units as well.
            var skeletonPoint = new Vector2(Number(point[0], pw), Number(point[1], pw)) * unit;
            float u = Number(point[2], pw), tv = Number(point[3], pw);
            if (u < 0 || u > 1 || tv < 0 || tv > 1) throw Error(pw, "u and v must lie in 0..1 (relative to the region)");
            // Converts from region to sheet coordinates and flips v. On a 200 by 100 sheet, a
            // region at (50, 20) of size 100 by 40 spans u 0.25..0.75 and v 0.4..0.8, so the point
            // (0.5, 0.25) maps to (0.5, 0.7).
            uvs[v] = region.Map(u, tv);
            first[v] = infBones.Count;
            if (n == 5)
            {
                var weights = point[4];
                Expect(weights, JsonValueKind.Object, $"{pw}[4]");
                float sum = 0;
                // Marks where this point's weights begin in the shared list, both to notice an
                // empty weight object and to normalise only this point's entries.
                int start = infWeights.Count;
                foreach (var w in weights.EnumerateObject())
                {
                    if (!bones.TryGetValue(w.Name, out var bone)) throw Error($"{pw}[4]", $"unknown bone \"{w.Name}\"");
                    float weight = Number(w.Value, $"{pw}[4].{w.Name}");
                    // Refusing zero and negative weights keeps the sum above zero for the division
                    // below.
                    if (weight <= 0) throw Error($"{pw}[4].{w.Name}", "a weight must be positive");
                    infBones.Add(bone.Index);
                    infOffsets.Add(setup[bone.Index].FromSkeleton(skeletonPoint));
                    infWeights.Add(weight);
                    sum += weight;
                }
                if (infWeights.Count == start) throw Error($"{pw}[4]", "needs at least one bone");
                // Waits until the sum is complete. Weights of 2 and 6 become 0.25 and 0.75;
                // without this step, weights that do not add up to 1 would scale the point towards
                // or away from the skeleton's origin.
                for (int k = start; k < infWeights.Count; k++) infWeights[k] /= sum;
            }
            else
            {
                // A point without weights follows the slot's bone alone, with full weight.
                infBones.Add(slot.Bone.Index);
                infOffsets.Add(setup[slot.Bone.Index].FromSkeleton(skeletonPoint));
                infWeights.Add(1);
            }
            v++;
        }
        // Closes the last point's range; PlaceVertices reads the entry after each vertex,
        // including the last.
        first[count] = infBones.Count;

        var trisElement = Member(e, "triangles", JsonValueKind.Array, where);
        var tris = new int[trisElement.GetArrayLength()];
        if (tris.Length == 0 || tris.Length % 3 != 0) throw Error($"{where}.triangles", "needs three indices per triangle");
        int t = 0;
        foreach (var index in trisElement.EnumerateArray())
        {
            int i = Integer(index, $"{where}.triangles[{t}]");
            // Checked at load because these indices refer to the points just read: with four
            // points, 0 to 3 are accepted and 4 is refused.
            if (i < 0 || i >= count) throw Error($"{where}.triangles[{t}]", $"index {i} is not a point (0..{count - 1})");
            tris[t++] = i;
        }
        return new WeightedMeshAttachment(name, slot.Index, region, tint, uvs, tris,
            first, infBones.ToArray(), infOffsets.ToArray(), infWeights.ToArray());
    }

    /// <summary>
    /// Builds each pose on its parent's finished one, so the array must list parents before their
    /// children and each bone must sit at the position given by its Index. A child listed earlier
    /// would find its parent's entry still null. A bone without a parent gets null and is a root.
    /// </summary>
    private static BonePose[] SetupPose(BoneDefinition[] bones)
    {
        var poses = new BonePose[bones.Length];
        for (int i = 0; i < bones.Length; i++)
        {
            poses[i] = new BonePose(bones[i], bones[i].Parent == null ? null : poses[bones[i].Parent!.Index]);
            poses[i].ComputeTransform();
        }
        return poses;
    }
}
