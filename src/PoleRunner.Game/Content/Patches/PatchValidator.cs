/*
 * Gathers the mistakes in one parsed patch as a list, so a single pass reports them together
 * instead of stopping at the first. Check takes the items in file order, tests their raw fields,
 * then expands them with PatchGeometry.Expand and measures the resulting boxes against the patch
 * length. The boxes collected on the way go to CheckPlacements, which compares them across items.
 * The helpers report through a delegate that appends to the list of the current call, so nothing
 * carries over between calls.
 */
namespace PoleRunner.Game.Content.Patches;

/// <summary>
/// Checks a patch against what the level generator and the run rely on: a regular patch opens with a
/// colour gate (its first child) of a colour id 0 to 3; everything lies within the patch's length and
/// the corridor; colour ids are valid; no free piece starts inside a coin, pool or trip line (the contact
/// would fire at level start) or so close to a wall that its own ground ray meets it; traffic only in
/// openings (its cars are placed along the whole road). Each fault names the file and the item's line.
/// </summary>
public static class PatchValidator
{
    private const float RayReach = 0.15f;

    /// <summary>
    /// Must name the same types as the cases of PatchGeometry.Expand: a type listed only here would
    /// pass and place nothing. Matching is case-sensitive.
    /// </summary>
    private static readonly HashSet<string> KnownTypes = ["gate", "piece", "row", "line", "wall", "pool", "coins", "closingWall", "traffic", "decor"];

    /// <summary>Every fault found; empty when the patch is fine.</summary>
    public static IReadOnlyList<PatchFault> Check(PatchFile patch, float patchSize)
    {
        var faults = new List<PatchFault>();
        var file = patch.FileName;
        void Fault(int line, string message) => faults.Add(new PatchFault(file, line, message));

        if (!patch.IsOpening)
        {
            if (patch.Entries.Count == 0 || patch.Entries[0].Item.Type != "gate")
            {
                Fault(patch.Entries.Count > 0 ? patch.Entries[0].Line : 1, "a regular patch must start with a gate (its first child)");
            }
        }

        var shapes = new List<PatchShape>();
        foreach (var entry in patch.Entries)
        {
            var it = entry.Item;
            if (!KnownTypes.Contains(it.Type))
            {
                Fault(entry.Line, $"unknown item type \"{it.Type}\"");
                continue;
            }

            // A field fault does not stop the expansion, so one item can collect several faults.
            // Expand copes with bad values: a row of five colours or a count of 0 yields no
            // shapes.
            CheckFields(entry, patch.IsOpening, Fault);
            foreach (var shape in PatchGeometry.Expand(entry))
            {
                // Traffic expands to an all-zero box that only marks its presence, so there is
                // nothing to measure.
                if (shape.Kind is ShapeKind.Traffic)
                {
                    continue;
                }

                // Coins are measured by their centre, other shapes by their whole box: a coin at z
                // 0 passes, while a piece at z 0 starts at -0.45 and is reported.
                var minZ = shape.Kind == ShapeKind.Coin ? shape.Min.Z + PatchGeometry.CoinRadius : shape.Min.Z;
                var maxZ = shape.Kind == ShapeKind.Coin ? shape.Max.Z - PatchGeometry.CoinRadius : shape.Max.Z;
                if (minZ < 0 || maxZ > patchSize)
                {
                    Fault(entry.Line, $"{it.Type} reaches z {minZ:0.##} to {maxZ:0.##}, outside the patch (0 to {patchSize:0.##})");
                }

                shapes.Add(shape);
            }
        }

        // Runs after the loop because a piece may clash with an item further down the file.
        CheckPlacements(shapes, Fault);
        return faults;
    }

    private static void CheckFields(PatchEntry entry, bool opening, Action<int, string> fault)
    {
        var it = entry.Item;
        var line = entry.Line;
        var corridor = PatchGeometry.CorridorHalfWidth;
        var road = PatchGeometry.RoadHalfWidth;
        bool ValidColor(int c) => c is >= 0 and <= 3;
        switch (it.Type)
        {
            case "gate":
            case "piece":
            case "line":
                if (!ValidColor(it.Color))
                {
                    fault(line, $"colour id {it.Color} is not 0 to 3");
                }

                break;
            case "row":
                if (it.Colors is not { Length: >= 1 and <= 4 })
                {
                    fault(line, "a row needs 1 to 4 colours");
                }
                else if (it.Colors.Any(c => !ValidColor(c)))
                {
                    fault(line, $"colour ids [{string.Join(", ", it.Colors)}] must be 0 to 3");
                }

                break;
        }

        // The type pattern groups before the &&, so the limit applies to all three types. It tests
        // the centre only; rows need no test, as their lanes reach 1.8 at most.
        if (it.Type is "piece" or "line" or "coins" && MathF.Abs(it.X) > corridor)
        {
            fault(line, $"x {it.X:0.##} is outside the corridor (-{corridor} to {corridor})");
        }

        if (it.Type is "wall" or "closingWall" or "pool")
        {
            // The centre must lie in the corridor, but the edges may reach the road's: x 1.2 with
            // width 4 ends at 3.2 and passes, x 1.5 ends at 3.5 and fails. The 0.01 absorbs float
            // rounding.
            if (it.Width <= 0 || MathF.Abs(it.X) > corridor || MathF.Abs(it.X) + (it.Width / 2) > road + 0.01f)
            {
                fault(line, $"{it.Type} at x {it.X:0.##} width {it.Width:0.##} does not fit the road (-{road} to {road})");
            }
        }

        if (it.Type is "wall" or "closingWall" && it.Height is < 1 or > 6)
        {
            fault(line, $"wall height {it.Height} pieces is not 1 to 6");
        }

        if (it.Type is "pool" && it.Length <= 0)
        {
            fault(line, "a pool needs a length above 0");
        }

        // A count below 1 would place nothing, and a step of 0 would put every copy on the same
        // spot.
        if (it.Type is "line" or "coins" && (it.Count < 1 || it.Step <= 0))
        {
            fault(line, $"{it.Type} needs a count of at least 1 and a step above 0");
        }

        if (it.Type is "closingWall" && it.Trigger < 2)
        {
            fault(line, "a closing wall's trip line must lie at least 2 before the wall");
        }

        if (it.Type == "traffic")
        {
            if (!opening)
            {
                fault(line, "traffic belongs in opening patches (its cars line the whole road)");
            }

            if (it.Side is not ("left" or "right"))
            {
                fault(line, $"traffic side \"{it.Side}\" is not left or right");
            }
        }
    }

    private static void CheckPlacements(List<PatchShape> shapes, Action<int, string> fault)
    {
        var pieces = shapes.Where(s => s.Kind == ShapeKind.Piece).ToList();
        var touchy = shapes.Where(s => s.Kind is ShapeKind.Coin or ShapeKind.Pool or ShapeKind.ClosingTrigger).ToList();
        var walls = shapes.Where(s => s.Kind is ShapeKind.Wall or ShapeKind.ClosingWall).ToList();
        for (var i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            foreach (var t in touchy)
            {
                if (p.Overlaps(t))
                {
                    fault(p.Line, $"a piece overlaps the {Describe(t)} of line {t.Line}: it would touch it at level start");
                }
            }

            foreach (var w in walls)
            {
                // Negative once the piece's front is past the wall's face, where only a real
                // overlap counts. A piece at z 5 ends at 5.45, so a wall at 5.5 leaves 0.05, under
                // RayReach, and is reported; one at 5.7 is not.
                var gap = w.Min.Z - p.Max.Z;
                if (p.OverlapsSideways(w) && (p.Overlaps(w) || (gap >= 0 && gap < RayReach)))
                {
                    fault(p.Line, $"a piece stands in or right before the wall of line {w.Line}: its ground ray would knock it out at once");
                }
            }

            for (var j = i + 1; j < pieces.Count; j++)
            {
                // The negative margin lets pieces touch: a line with step 0.9 passes despite
                // rounding, step 0.8 overlaps by 0.1 and is reported.
                if (p.Overlaps(pieces[j], -0.01f))
                {
                    fault(pieces[j].Line, $"two pieces overlap (with line {p.Line})");
                }
            }
        }
    }

    /// <summary>
    /// Receives only the kinds collected in touchy, so the default arm means ClosingTrigger; a kind
    /// added there needs its own arm here.
    /// </summary>
    private static string Describe(PatchShape s) => s.Kind switch
    {
        ShapeKind.Coin => "coin",
        ShapeKind.Pool => "pool",
        _ => "trip line",
    };
}
